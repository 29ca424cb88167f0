namespace ContentServer;

/// <summary>
/// A write-only stream that lets a set number of bytes through to the inner stream (flushed, so
/// they really arrive) and then fails with an <see cref="IOException"/>: a response body that
/// breaks off in the middle, or a file write cut short as by a crash. (For a response,
/// aborting the connection instead can throw away bytes not yet sent.)
/// </summary>
public sealed class CuttingStream(Stream inner, long allowedBytes, bool leaveOpen = false) : Stream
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
        if (disposing && !leaveOpen) inner.Dispose();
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
