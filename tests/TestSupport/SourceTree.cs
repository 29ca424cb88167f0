using System.Reflection;

namespace TestSupport;

/// <summary>
/// The repository the tests were built from, as the build recorded it: the build output can
/// live anywhere (OSTREL_ARTIFACTS), so walking up from the test binaries finds nothing there.
/// </summary>
public static class SourceTree
{
    public static string Root { get; } = typeof(SourceTree).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "SourceTree").Value!;

    public static string Path(params string[] parts) => System.IO.Path.Combine([Root, .. parts]);
}
