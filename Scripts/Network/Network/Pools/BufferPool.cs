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
    private static List<BufferPool> m_Pools = new();

    private readonly int m_BufferSize;
    private readonly int m_InitialCapacity;
    private int m_Misses;
    private readonly Queue<byte[]> m_FreeBuffers;
    private readonly HashSet<byte[]> m_queued = new(ReferenceEqualityComparer.Instance);
    private readonly string m_Name;
    private int m_maxFreeCount = DefaultMaxFreeCount;

    /// <summary>The idle buffers a new pool keeps at most (never fewer than its initial capacity).</summary>
    public const int DefaultMaxFreeCount = 64;

    public BufferPool(string name, int initialCapacity, int bufferSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        ArgumentOutOfRangeException.ThrowIfNegative(bufferSize);
        m_Name = name;
        m_InitialCapacity = initialCapacity;
        m_BufferSize = bufferSize;
        m_maxFreeCount = Math.Max(DefaultMaxFreeCount, initialCapacity);
        m_FreeBuffers = new Queue<byte[]>(initialCapacity);
        AddBuffers();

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
        get => Volatile.Read(ref m_Pools);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Volatile.Write(ref m_Pools, value);
        }
    }

    public string Name => m_Name;

    public int BufferSize => m_BufferSize;

    /// <summary>Idle buffers kept at most; a buffer given back to a pool that holds this many is dropped.</summary>
    public int MaxFreeCount
    {
        get => Volatile.Read(ref m_maxFreeCount);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Volatile.Write(ref m_maxFreeCount, value);
        }
    }

    /// <summary>The oldest idle buffer, with whatever content it had; an empty pool first grows.</summary>
    public byte[] Acquire()
    {
        lock (m_FreeBuffers)
        {
            if (m_FreeBuffers.Count == 0)
            {
                m_Misses++;
                AddBuffers();
            }

            if (!m_FreeBuffers.TryDequeue(out byte[]? buffer))
            {
                throw new InvalidOperationException(
                    $"Buffer pool \"{m_Name}\" is empty and cannot grow: its initial capacity is 0.");
            }

            m_queued.Remove(buffer);
            return buffer;
        }
    }

    /// <summary>
    /// Takes a buffer back; a missing buffer, one of another size and one already queued are ignored,
    /// and one beyond <see cref="MaxFreeCount"/> is left to the garbage collector.
    /// </summary>
    public void Reclaim(byte[]? buffer)
    {
        if (buffer == null || buffer.Length != m_BufferSize)
        {
            return;
        }

        lock (m_FreeBuffers)
        {
            if (m_FreeBuffers.Count < m_maxFreeCount && m_queued.Add(buffer))
            {
                m_FreeBuffers.Enqueue(buffer);
            }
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

    public BufferPoolInfo GetInfo()
    {
        lock (m_FreeBuffers)
        {
            return new BufferPoolInfo(m_Name, m_FreeBuffers.Count, m_InitialCapacity,
                m_InitialCapacity * (m_Misses + 1), m_BufferSize, m_Misses);
        }
    }

    private void AddBuffers()
    {
        for (int i = 0; i < m_InitialCapacity; i++)
        {
            var buffer = new byte[m_BufferSize];
            m_queued.Add(buffer);
            m_FreeBuffers.Enqueue(buffer);
        }
    }
}
