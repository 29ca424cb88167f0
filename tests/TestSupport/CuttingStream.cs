namespace TestSupport;

/// <summary>
/// A write-only stream that lets a set number of bytes through to the inner stream (flushed, so
/// they really reach the file) and then fails with an <see cref="IOException"/>: a file write
/// cut short as by a crash. (The content server's own cutting stream breaks off response bodies
/// for its mirror faults; a product tool cannot use the tests' support, nor the tests a server's
/// internals for a stream.)
/// </summary>
public sealed class CuttingStream(Stream inner, long allowedBytes) : Stream
{
    /// <summary>The message of the error a cut write raises.</summary>
    public const string CutMessage = "The write was cut on purpose.";

    private long _left = allowedBytes;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var allowed = Take(buffer.Length);
        inner.Write(buffer[..allowed]);
        inner.Flush();
        if (allowed < buffer.Length) throw Cut();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var allowed = Take(buffer.Length);
        if (allowed > 0) await inner.WriteAsync(buffer[..allowed], cancellationToken).ConfigureAwait(false);
        if (allowed == buffer.Length) return;
        await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
        throw Cut();
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    private int Take(int length)
    {
        var allowed = (int)Math.Min(_left, length);
        _left -= allowed;
        return allowed;
    }

    private static IOException Cut() => new(CutMessage);
}
