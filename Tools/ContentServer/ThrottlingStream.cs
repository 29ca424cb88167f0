namespace ContentServer;

/// <summary>
/// A write-only stream that passes bytes to the inner stream no faster than a set rate: it
/// writes in small flushed pieces and waits until the clock (<paramref name="time"/>, the
/// system's by default) has caught up with what was sent. A slow link for tests and benchmarks.
/// </summary>
public sealed class ThrottlingStream(Stream inner, long bytesPerSecond, Action<int>? sent = null, bool leaveOpen = false, TimeProvider? time = null) : WriteOnlyStream(inner, leaveOpen)
{
    // Twenty pieces a second, at least one byte and at most 64 KiB each.
    private readonly int _piece = (int)Math.Clamp(bytesPerSecond / 20, 1, 64 * 1024);
    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly long _started = (time ?? TimeProvider.System).GetTimestamp();
    private long _sent;

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (!buffer.IsEmpty)
        {
            var piece = buffer[..Math.Min(_piece, buffer.Length)];
            await Inner.WriteAsync(piece, cancellationToken).ConfigureAwait(false);
            await Inner.FlushAsync(cancellationToken).ConfigureAwait(false);
            _sent += piece.Length;
            sent?.Invoke(piece.Length);
            buffer = buffer[piece.Length..];
            var due = TimeSpan.FromSeconds((double)_sent / bytesPerSecond) - _time.GetElapsedTime(_started);
            if (due > TimeSpan.Zero) await Task.Delay(due, _time, cancellationToken).ConfigureAwait(false);
        }
    }
}
