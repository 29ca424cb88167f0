namespace ContentServer.Tests;

/// <summary>A temporary content folder, deleted on dispose.</summary>
public sealed class ContentFolder : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public string Path => _folder.Path;

    public byte[] Write(string relativePath, byte[] bytes)
    {
        var full = _folder.Combine(relativePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return bytes;
    }

    /// <summary>Bytes 0, 1, 2, ... wrapping at 251, so that any slice is recognisable.</summary>
    public static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)(i % 251)).ToArray();

    public void Dispose() => _folder.Dispose();
}
