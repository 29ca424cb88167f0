using System.Security.Cryptography;

namespace Platform;

/// <summary>
/// The part file of a download while it is written: the bytes held so far, appended as they
/// arrive, with their SHA-256 kept up to date (the bytes an earlier process left are hashed when
/// the file is opened). Write failures surface as <see cref="PartWriteException"/>.
/// </summary>
internal sealed class PartFile : IDisposable
{
    private const int ReadChunk = 1024 * 1024;

    private readonly string _path;
    private FileStream? _stream;
    private IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

    private PartFile(string path) => _path = path;

    /// <summary>Bytes held.</summary>
    public long Length { get; private set; }

    /// <summary>Whether the file existed before this download opened it.</summary>
    public bool Existed { get; private set; }

    /// <summary>Opens (or creates) the part file; one longer than <paramref name="maxLength"/> cannot be the file and starts afresh.</summary>
    public static PartFile Open(string path, long maxLength)
    {
        var part = new PartFile(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            part.Existed = File.Exists(path);
            part._stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
            if (part._stream.Length > maxLength) part._stream.SetLength(0);
            part.HashHeldBytes();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            part.Dispose();
            throw new PartWriteException(path, e);
        }
        return part;
    }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        try
        {
            _stream!.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PartWriteException(_path, e);
        }
        _hash.AppendData(bytes);
        Length += bytes.Length;
    }

    /// <summary>Drops what is held: the next byte is the file's first.</summary>
    public void Restart()
    {
        try
        {
            _stream!.SetLength(0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PartWriteException(_path, e);
        }
        _hash.Dispose();
        _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Length = 0;
    }

    /// <summary>Whether the held bytes have the SHA-256 <paramref name="sha256Hex"/> (any letter case); a null hash matches.</summary>
    public bool Matches(string? sha256Hex) =>
        sha256Hex is null || string.Equals(Convert.ToHexString(_hash.GetCurrentHash()), sha256Hex, StringComparison.OrdinalIgnoreCase);

    /// <summary>Closes the file and removes it: what it held is of no use.</summary>
    public void Discard()
    {
        Dispose();
        try
        {
            File.Delete(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The part file '{_path}' could not be removed: {e.Message}");
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
        _hash.Dispose();
    }

    /// <summary>Flushes a finished part file to disk, so that a rename over its target never exposes unwritten bytes.</summary>
    public static void FlushToDisk(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        stream.Flush(flushToDisk: true);
    }

    private void HashHeldBytes()
    {
        var stream = _stream!;
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(ReadChunk);
        try
        {
            stream.Position = 0;
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0) _hash.AppendData(buffer, 0, read);
            Length = stream.Position;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
