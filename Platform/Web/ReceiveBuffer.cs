namespace Platform;

/// <summary>
/// The body of a transfer as it arrives: appended by the transfer on the thread pool, counted
/// with an atomic counter that the main thread reads every frame.
/// </summary>
internal sealed class ReceiveBuffer
{
    private const int MaxPresize = 64 * 1024 * 1024;

    private readonly object _gate = new();
    private byte[] _data = [];
    private long _count;

    public long Count => Interlocked.Read(ref _count);

    /// <summary>Reserves room for a body of a length the server announced, within reason.</summary>
    public void Reserve(long expectedLength)
    {
        lock (_gate)
        {
            if (expectedLength > _data.Length) Array.Resize(ref _data, (int)Math.Min(expectedLength, MaxPresize));
        }
    }

    public void Append(ReadOnlySpan<byte> chunk)
    {
        lock (_gate)
        {
            var count = (int)_count;
            if (count + chunk.Length > _data.Length)
                Array.Resize(ref _data, (int)Math.Min(Array.MaxLength, Math.Max((long)count + chunk.Length, Math.Max(4096L, _data.Length * 2L))));
            chunk.CopyTo(_data.AsSpan(count));
            Interlocked.Exchange(ref _count, count + chunk.Length);
        }
    }

    public byte[] ToArray()
    {
        lock (_gate) return _data.AsSpan(0, (int)_count).ToArray();
    }

    public void Release()
    {
        lock (_gate)
        {
            _data = [];
            Interlocked.Exchange(ref _count, 0);
        }
    }
}
