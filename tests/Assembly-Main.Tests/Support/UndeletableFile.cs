using System.Diagnostics;

namespace AssemblyMain.Tests.Support;

/// <summary>
/// A file that cannot be deleted until released: immutable (chattr +i) for root, whom folder
/// permissions do not stop; otherwise its folder made read-only.
/// </summary>
public sealed class UndeletableFile : IDisposable
{
    private readonly string _path;
    private bool _pinned;

    private UndeletableFile(string path) => _path = path;

    private static bool IsRoot => Environment.UserName == "root";

    public static UndeletableFile Pin(string path)
    {
        var file = new UndeletableFile(path);
        if (IsRoot) Run("chattr", "+i", path);
        else Run("chmod", "a-w", Path.GetDirectoryName(path)!);
        file._pinned = true;
        return file;
    }

    public void Release()
    {
        if (!_pinned) return;
        _pinned = false;
        if (IsRoot) Run("chattr", "-i", _path);
        else Run("chmod", "u+w", Path.GetDirectoryName(_path)!);
    }

    public void Dispose() => Release();

    private static void Run(string program, string change, string path)
    {
        using var process = Process.Start(new ProcessStartInfo(program, [change, path]) { RedirectStandardError = true })!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {change} {path}: {error}");
    }
}
