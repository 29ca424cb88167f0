using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// A file opened for appending only, shared with other writers and other processes: each
/// <see cref="Append"/> is one write at the end of the file as it is then, so that the records
/// of two writers interleave whole instead of overwriting each other. On Unix the descriptor is
/// opened with O_APPEND (a FileStream keeps its own position and writes there, so two of them
/// on one file tear each other's lines).
/// </summary>
internal sealed class AppendOnlyFile : IDisposable
{
    private const int OpenWriteOnly = 0x1;
    private const int Interrupted = 4;
    private static readonly int s_openFlags = OperatingSystem.IsMacOS()
        ? OpenWriteOnly | 0x200 /* O_CREAT */ | 0x8 /* O_APPEND */ | 0x1000000 /* O_CLOEXEC */
        : OpenWriteOnly | 0x40 /* O_CREAT */ | 0x400 /* O_APPEND */ | 0x80000 /* O_CLOEXEC */;
    private const int ReadWriteForOwnerReadForOthers = 0x1A4; // 0644

    private readonly int _descriptor = -1;
    private readonly FileStream? _stream;

    public AppendOnlyFile(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            // One unbuffered write per record at the end of the file.
            _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            return;
        }
        _descriptor = open(path, s_openFlags, ReadWriteForOwnerReadForOthers);
        if (_descriptor < 0) throw new IOException($"The file '{path}' cannot be opened for appending: {Marshal.GetLastPInvokeErrorMessage()}");
    }

    /// <summary>Writes <paramref name="bytes"/> at the end of the file in one write (more only if the system takes part of it).</summary>
    public unsafe void Append(ReadOnlySpan<byte> bytes)
    {
        if (_stream is not null)
        {
            _stream.Write(bytes);
            return;
        }
        fixed (byte* start = bytes)
        {
            var written = 0;
            while (written < bytes.Length)
            {
                var result = write(_descriptor, start + written, (nuint)(bytes.Length - written));
                if (result < 0)
                {
                    if (Marshal.GetLastPInvokeError() == Interrupted) continue;
                    throw new IOException("The log file cannot be written: " + Marshal.GetLastPInvokeErrorMessage());
                }
                written += (int)result;
            }
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        if (_descriptor >= 0) _ = close(_descriptor);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe nint write(int descriptor, byte* buffer, nuint count);

    [DllImport("libc")]
    private static extern int close(int descriptor);
}
