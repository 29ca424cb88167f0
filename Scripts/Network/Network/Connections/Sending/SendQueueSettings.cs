namespace Ostrel.Network;

/// <summary>
/// The coalescing blocks of the send queues that share these settings: their size (32768 by
/// default) and the pool they come from, replaced with every new size.
/// </summary>
internal sealed class SendQueueSettings
{
    private const string PoolName = "SendQueue";
    private const int PoolInitialCapacity = 2;

    // Every busy connection holds a block that fills and one that is being sent; a server with a
    // few hundred streaming connections would otherwise make and drop blocks all the time.
    private const int PoolMaxFreeCount = 512;

    private readonly object m_poolLock = new();
    private int m_blockSize;
    private volatile BufferPool m_pool;

    public SendQueueSettings(int blockSize = 32768)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(blockSize);
        m_blockSize = blockSize;
        m_pool = NewPool(blockSize);
    }

    /// <summary>The settings of every send queue made without settings of its own.</summary>
    public static SendQueueSettings Shared { get; } = new();

    /// <summary>
    /// The size of every coalescing block. A new size replaces the pool; blocks of the old size
    /// that come back later are refused by the new pool and dropped.
    /// </summary>
    public int BlockSize
    {
        get => Volatile.Read(ref m_blockSize);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            lock (m_poolLock)
            {
                if (value == m_blockSize)
                {
                    return;
                }

                m_pool.Free();
                Volatile.Write(ref m_blockSize, value);
                m_pool = NewPool(value);
            }
        }
    }

    /// <summary>The pool of blocks of <see cref="BlockSize"/> bytes.</summary>
    public BufferPool Pool => m_pool;

    private static BufferPool NewPool(int blockSize) => new(PoolName, PoolInitialCapacity, blockSize) { MaxFreeCount = PoolMaxFreeCount };
}
