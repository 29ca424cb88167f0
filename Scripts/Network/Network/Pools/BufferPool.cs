namespace Ostrel.Network;

/// <summary>
/// A named pool of equal-size byte buffers, handed out first in, first out. At every miss it grows
/// by its initial capacity; it keeps at most <see cref="MaxFreeCount"/> idle buffers, so what a
/// burst made is given back. Every live pool is listed in <see cref="Pools"/>.
/// </summary>
public class BufferPool
{
    // The registry list is its own lock, so that diagnostics code can enumerate it safely
    // with lock (BufferPool.Pools) while pools come and go on other threads.
    private static List<BufferPool> s_pools = new();

    private readonly int m_BufferSize;
    private readonly int m_InitialCapacity;
    private readonly BoundedPool<byte[]> m_FreeBuffers;
    private readonly string m_Name;

    /// <summary>The idle buffers a new pool keeps at most (never fewer than its initial capacity).</summary>
    public const int DefaultMaxFreeCount = 64;

    /// <summary>A pool named <paramref name="name"/> of <paramref name="bufferSize"/>-byte buffers, made <paramref name="initialCapacity"/> at a time; it joins <see cref="Pools"/>.</summary>
    public BufferPool(string name, int initialCapacity, int bufferSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        ArgumentOutOfRangeException.ThrowIfNegative(bufferSize);
        m_Name = name;
        m_InitialCapacity = initialCapacity;
        m_BufferSize = bufferSize;
        m_FreeBuffers = new BoundedPool<byte[]>(Math.Max(DefaultMaxFreeCount, initialCapacity),
            () => new byte[bufferSize], initialCapacity, firstInFirstOut: true, refuseRepeatedReturn: true);

        var pools = Pools;
        lock (pools)
        {
            pools.Add(this);
        }
    }

    /// <summary>
    /// The registry of live pools, for diagnostics. Enumerate it under <c>lock (BufferPool.Pools)</c>:
    /// the list is the registry's lock.
    /// </summary>
    public static List<BufferPool> Pools
    {
        get => Volatile.Read(ref s_pools);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Volatile.Write(ref s_pools, value);
        }
    }

    /// <summary>The pool's name, for diagnostics.</summary>
    public string Name => m_Name;

    /// <summary>The length of every buffer of the pool.</summary>
    public int BufferSize => m_BufferSize;

    /// <summary>Idle buffers kept at most; a buffer given back to a pool that holds this many is dropped.</summary>
    public int MaxFreeCount
    {
        get => m_FreeBuffers.MaxIdle;
        set => m_FreeBuffers.MaxIdle = value;
    }

    /// <summary>The oldest idle buffer, with whatever content it had; an empty pool first grows.</summary>
    public byte[] Acquire() => m_FreeBuffers.Take()
        ?? throw new InvalidOperationException(
            $"Buffer pool \"{m_Name}\" is empty and cannot grow: its initial capacity is 0.");

    /// <summary>
    /// Takes a buffer back; a missing buffer, one of another size and one already queued are ignored,
    /// and one beyond <see cref="MaxFreeCount"/> is left to the garbage collector.
    /// </summary>
    public void Reclaim(byte[]? buffer)
    {
        if (buffer != null && buffer.Length == m_BufferSize)
        {
            m_FreeBuffers.Return(buffer);
        }
    }

    /// <summary>Removes the pool from the registry; its buffers go with it.</summary>
    public void Free()
    {
        var pools = Pools;
        lock (pools)
        {
            pools.Remove(this);
        }
    }

    /// <summary>The pool's counts now: idle buffers, buffers made and misses.</summary>
    public BufferPoolInfo GetInfo()
    {
        (int free, int misses) = m_FreeBuffers.Counts();
        return new BufferPoolInfo(m_Name, free, m_InitialCapacity, m_InitialCapacity * (misses + 1), m_BufferSize, misses);
    }
}
