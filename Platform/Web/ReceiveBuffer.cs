namespace Platform;

/// <summary>
/// The body of a transfer as it arrives: filled by the transfer on the thread pool, counted
/// with an atomic counter that the main thread reads every frame. When the server announced
/// the length, the body is received straight into an array of that size and handed out
/// without a copy.
/// </summary>
internal sealed class ReceiveBuffer
{
    private const int MaxPresize = 256 * 1024 * 1024;
    private const int MinGrowth = 16 * 1024;

    private readonly object _gate = new();
    private byte[] _data = [];
    private long _count;
    private bool _released;

    public long Count => Interlocked.Read(ref _count);

    /// <summary>Reserves room for a body of a length the server announced, within reason.</summary>
    public void Reserve(long expectedLength)
    {
        lock (_gate)
        {
            if (!_released && expectedLength > _data.Length) Array.Resize(ref _data, (int)Math.Min(expectedLength, MaxPresize));
        }
    }

    /// <summary>The free room after the received bytes; empty when the buffer is full.</summary>
    public Memory<byte> FreeSpace()
    {
        lock (_gate) return _data.AsMemory((int)_count);
    }

    /// <summary>Counts bytes that were read into <see cref="FreeSpace"/>.</summary>
    public void Advance(int bytes)
    {
        lock (_gate)
        {
            if (!_released) Interlocked.Exchange(ref _count, _count + bytes);
        }
    }

    public void Append(ReadOnlySpan<byte> chunk)
    {
        lock (_gate)
        {
            if (_released) return;
            var count = (int)_count;
            if (count + chunk.Length > _data.Length)
            {
                var grown = Math.Max((long)count + chunk.Length, Math.Max(MinGrowth, _data.Length * 2L));
                Array.Resize(ref _data, (int)Math.Min(Array.MaxLength, grown));
            }
            chunk.CopyTo(_data.AsSpan(count));
            Interlocked.Exchange(ref _count, count + chunk.Length);
        }
    }

    /// <summary>The received bytes; the buffer itself when it is exactly full. Only once the transfer ended.</summary>
    public byte[] ToArray()
    {
        lock (_gate) return _count == _data.Length ? _data : _data.AsSpan(0, (int)_count).ToArray();
    }

    public void Release()
    {
        lock (_gate)
        {
            _released = true;
            _data = [];
            Interlocked.Exchange(ref _count, 0);
        }
    }
}
