using System.Diagnostics;

namespace TestSupport;

/// <summary>A folder on a small tmpfs mounted by the test (root only; the test is skipped otherwise), unmounted on dispose.</summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string _folder;
    private bool _mounted;

    private SmallDisk(string folder) => _folder = folder;

    public static SmallDisk Mount(string folder, string size)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a tmpfs needs Linux");
        Directory.CreateDirectory(folder);
        var (code, error) = Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", folder);
        Skip.If(code != 0, "mounting a tmpfs was refused (" + error.Trim() + "); the full-disk case needs root");
        return new SmallDisk(folder) { _mounted = true };
    }

    public void Resize(string size) => Assert.Equal(0, Run("mount", "-o", "remount,size=" + size, _folder).Code);

    /// <summary>Writes fail with EROFS from now on, for root too.</summary>
    public void MakeReadOnly() => Assert.Equal(0, Run("mount", "-o", "remount,ro", _folder).Code);

    /// <summary>Writes <paramref name="path"/> in blocks of <paramref name="blockSize"/> bytes until the volume is full.</summary>
    public static void Fill(string path, int blockSize = 64 * 1024)
    {
        using var file = new FileStream(path, FileMode.Create);
        var block = new byte[blockSize];
        try
        {
            while (true) file.Write(block);
        }
        catch (IOException)
        {
            // The volume is full.
        }
    }

    public void Dispose()
    {
        if (!_mounted) return;
        Run("umount", "-l", _folder);
        _mounted = false;
    }

    private static (int Code, string Error) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, error);
    }
}
