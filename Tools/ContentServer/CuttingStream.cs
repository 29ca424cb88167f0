namespace ContentServer;

/// <summary>
/// A write-only stream that lets a set number of bytes through to the inner stream (flushed, so
/// they really arrive) and then fails with an <see cref="IOException"/>: a response body that
/// breaks off in the middle, or a file write cut short as by a crash. (For a response,
/// aborting the connection instead can throw away bytes not yet sent.)
/// </summary>
public sealed class CuttingStream(Stream inner, long allowedBytes, bool leaveOpen = false) : WriteOnlyStream(inner, leaveOpen)
{
    /// <summary>The message of the error a cut write raises.</summary>
    public const string CutMessage = "The write was cut on purpose.";

    private long _left = allowedBytes;

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var allowed = Take(buffer.Length);
        Inner.Write(buffer[..allowed]);
        Inner.Flush();
        if (allowed < buffer.Length) throw Cut();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var allowed = Take(buffer.Length);
        if (allowed > 0) await Inner.WriteAsync(buffer[..allowed], cancellationToken).ConfigureAwait(false);
        if (allowed == buffer.Length) return;
        await Inner.FlushAsync(cancellationToken).ConfigureAwait(false);
        throw Cut();
    }

    private int Take(int length)
    {
        var allowed = (int)Math.Min(_left, length);
        _left -= allowed;
        return allowed;
    }

    private static IOException Cut() => new(CutMessage);
}
