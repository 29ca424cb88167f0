namespace ContentServer;

/// <summary>
/// A response body that lets through only a set number of bytes and then fails. The server
/// then closes the connection with the announced length unmet, so the client sees a transfer
/// that broke off in the middle, with exactly the bytes let through. (Aborting the connection
/// instead can throw away bytes not yet sent.)
/// </summary>
internal sealed class CuttingStream(Stream inner, long allowedBytes) : Stream
{
    private long _left = allowedBytes;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (buffer.IsEmpty) return;
        var allowed = (int)Math.Min(_left, buffer.Length);
        if (allowed > 0)
        {
            await inner.WriteAsync(buffer[..allowed], cancellationToken).ConfigureAwait(false);
            _left -= allowed;
        }
        if (allowed == buffer.Length) return;
        await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
        throw new IOException("The transfer was cut on purpose.");
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
