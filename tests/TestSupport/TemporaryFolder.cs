using System.Reflection;
using System.Runtime.CompilerServices;

namespace TestSupport;

/// <summary>A fresh directory under the system's temporary folder, deleted on dispose.</summary>
public sealed class TemporaryFolder : IDisposable
{
    /// <summary>Named after the assembly that asks for it, so that a folder left behind says whose it is.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public TemporaryFolder()
    {
        var prefix = Assembly.GetCallingAssembly().GetName().Name!.ToLowerInvariant() + "-";
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
