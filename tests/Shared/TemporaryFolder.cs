/*
 * Gives each instance its own directory, named from the assembly and a new GUID so that parallel
 * tests don't collide.
 */
namespace TestSupport;

/// <summary>A fresh directory under the system's temporary folder, deleted on dispose.</summary>
public sealed class TemporaryFolder : IDisposable
{
    private static readonly string s_prefix = typeof(TemporaryFolder).Assembly.GetName().Name!.ToLowerInvariant() + "-";

    public TemporaryFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), s_prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        // Swallows IOException only, which covers a directory already gone, so a second Dispose is
        // quiet; other exceptions reach the caller.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
