namespace Platform;

/// <summary>
/// The body of a transfer as it arrives: filled by the transfer on the thread pool, counted
/// with an atomic counter that the main thread reads every frame. A length the server
/// announced is only a claim, so room for it is reserved step by step as bytes arrive; a
/// body of exactly that length ends in an array of that size, handed out without a copy.
/// </summary>
internal sealed class ReceiveBuffer
{
    // Most bodies (configuration, bundles) fit the first reserve and arrive without a copy.
    // A server that announces more than it sends costs at most this reserve, or, past it,
    // twice what it really sent.
    private const int FirstReserve = 16 * 1024 * 1024;
    private const int MinGrowth = 16 * 1024;

    private readonly object _gate = new();
    private readonly int _maxLength;
    private byte[] _data = [];
    private long _count;
    private long _expected = -1;
    private bool _released;

    public ReceiveBuffer()
        : this(Array.MaxLength)
    {
    }

    /// <param name="maxLength">The most bytes the body may hold; tests lower it.</param>
    internal ReceiveBuffer(int maxLength) => _maxLength = maxLength;

    public long Count => Interlocked.Read(ref _count);

    /// <summary>The length the server announced; -1 while none is known.</summary>
    public long ExpectedLength => Interlocked.Read(ref _expected);

    /// <summary>
    /// Takes note of the length the server announced and reserves the first part of it; all of
    /// it when it is no more than <paramref name="wantedLength"/>, a length the caller expects.
    /// </summary>
    public void Reserve(long expectedLength, long wantedLength = 0)
    {
        lock (_gate)
        {
            if (_released) return;
            Interlocked.Exchange(ref _expected, expectedLength);
            var first = expectedLength <= wantedLength ? expectedLength : Math.Min(expectedLength, FirstReserve);
            if (_data.Length < first) Resize(first, 0);
        }
    }

    /// <summary>
    /// The free room after the received bytes, grown toward the announced length when full;
    /// empty once that length has arrived (or when none was announced and the room is used up).
    /// </summary>
    public Memory<byte> FreeSpace()
    {
        lock (_gate)
        {
            if (_count == _data.Length && _count < _expected && !_released)
                Resize(Math.Min(_expected, Math.Max(MinGrowth, _data.Length * 2L)), _count + 1);
            return _data.AsMemory((int)_count);
        }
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
                Resize(Math.Max((long)count + chunk.Length, Math.Max(MinGrowth, _data.Length * 2L)), (long)count + chunk.Length);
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

    /// <summary>Grows toward <paramref name="wanted"/> bytes, at most to the largest body; fails only when <paramref name="needed"/> does not fit.</summary>
    private void Resize(long wanted, long needed)
    {
        if (needed > _maxLength) throw new IOException($"The body is larger than {_maxLength} bytes, the most one request can hold; {_count} bytes had arrived.");
        var length = (int)Math.Min(wanted, _maxLength);
        if (length > _data.Length) Array.Resize(ref _data, length);
    }
}
