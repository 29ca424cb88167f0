using System.Text;

namespace ContentBuild;

/// <summary>Writes a published file through the atomic writer, creating its folder first.</summary>
public static class PublishedFile
{
    private static readonly UTF8Encoding s_utf8 = new(false);

    public static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        AtomicFile.WriteAllBytes(path, bytes);
    }

    public static void WriteText(string path, string text) => Write(path, s_utf8.GetBytes(text));

    /// <summary>Writes a file only its owner may read or write (a private key), whatever the file it replaces allowed.</summary>
    public static void WritePrivate(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        AtomicFile.Write(path, stream => stream.Write(bytes), (temporary, options) =>
        {
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            return new FileStream(temporary, options);
        });
    }
}
