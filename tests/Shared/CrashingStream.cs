namespace TestSupport;

/// <summary>
/// Writes the first <c>bytesBeforeCrash</c> bytes through to the inner stream (and flushes them),
/// then fails as a process killed in the middle of a write would stop.
/// </summary>
public sealed class CrashingStream(Stream inner, int bytesBeforeCrash) : Stream
{
    private int _left = bytesBeforeCrash;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var passed = Math.Min(_left, buffer.Length);
        inner.Write(buffer[..passed]);
        inner.Flush();
        _left -= passed;
        if (passed < buffer.Length) throw new IOException("simulated crash");
    }

    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
