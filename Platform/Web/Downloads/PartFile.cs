using System.Security.Cryptography;

namespace Platform;

/// <summary>
/// The part file of a download while it is written: the bytes held so far, appended as they
/// arrive, with their SHA-256 kept up to date (the bytes an earlier process left are hashed when
/// the file is opened). Write failures surface as <see cref="PartWriteException"/>.
/// </summary>
internal sealed partial class PartFile : IDisposable
{
    private const int ReadChunk = 1024 * 1024;
    private const int MaxParallelFlushes = 8;
    private const long WritebackStep = 8 * 1024 * 1024;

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

    /// <summary>
    /// Writes and hashes <paramref name="bytes"/> on the thread pool, the two side by side; the
    /// caller leaves the bytes untouched and appends nothing else until the task ends.
    /// </summary>
    public async Task AppendAsync(ReadOnlyMemory<byte> bytes)
    {
        var hashing = Task.Run(() => _hash.AppendData(bytes.Span));
        try
        {
            await Task.Run(() => Write(bytes.Span)).ConfigureAwait(false);
        }
        finally
        {
            await hashing.ConfigureAwait(false);
        }
        var before = Length;
        Length += bytes.Length;
        if (before / WritebackStep != Length / WritebackStep) StartWriteback();
    }

    private void Write(ReadOnlySpan<byte> bytes)
    {
        try
        {
            _stream!.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PartWriteException(_path, e);
        }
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

    /// <summary>
    /// Puts finished part files on the disk together, so that renaming them over their targets
    /// never exposes unwritten bytes. A few files are flushed each by itself, side by side, which
    /// waits for their own bytes only. More on Linux take one syncfs of the volume that holds them
    /// (one journal commit instead of one per file, though it also waits for whatever else the
    /// volume has unwritten); elsewhere they are flushed several at once too. The files lie in one
    /// folder tree, so on one volume.
    /// </summary>
    public static void FlushAllToDisk(IReadOnlyList<string> paths)
    {
        if (paths.Count == 0) return;
        if (OperatingSystem.IsLinux() && paths.Count > MaxParallelFlushes)
        {
            using var handle = File.OpenHandle(paths[0]);
            if (SyncFileSystem(handle) != 0)
                throw new IOException($"The volume of '{paths[0]}' could not be flushed (errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}).");
            return;
        }
        Parallel.ForEach(paths, new ParallelOptions { MaxDegreeOfParallelism = MaxParallelFlushes }, path =>
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
            stream.Flush(flushToDisk: true);
        });
    }

    /// <summary>
    /// Starts writing the held bytes to the disk without waiting (Linux), so that the flush of
    /// the group they are committed with finds little left to do; a failure here is no error.
    /// </summary>
    public void StartWriteback()
    {
        if (!OperatingSystem.IsLinux() || _stream is null) return;
        _ = SyncFileRange(_stream.SafeFileHandle, 0, 0, SyncFileRangeWrite);
    }

    private const uint SyncFileRangeWrite = 2;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "sync_file_range", SetLastError = true)]
    private static partial int SyncFileRange(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long offset, long length, uint flags);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static partial int SyncFileSystem(Microsoft.Win32.SafeHandles.SafeFileHandle handle);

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
