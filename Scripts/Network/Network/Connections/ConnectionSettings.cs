namespace Ostrel.Network;

/// <summary>
/// What new connections start with: the limits of their send and receive queues, the flow
/// control's minimum drain rate and grace period, and the kernel's socket buffer size. A connection
/// reads them when it is made (the buffer size when its socket is set up), so a change affects only
/// connections made afterwards.
/// </summary>
internal sealed class ConnectionSettings
{
    private int m_sendQueueLimit = 16 * 1024 * 1024;
    private int m_receiveQueueLimit = 16 * 1024 * 1024;
    private int m_minimumDrainRate = 64 * 1024;
    private long m_drainGraceTicks = TimeSpan.FromSeconds(10).Ticks;
    private int m_socketBufferSize;

    /// <summary>The settings of every connection; the connections' Default statics read and write these.</summary>
    public static ConnectionSettings Shared { get; } = new();

    /// <summary>The soft limit of the send queue: 16 MiB, far beyond what a game sends in a burst.</summary>
    public int SendQueueLimit
    {
        get => Volatile.Read(ref m_sendQueueLimit);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Volatile.Write(ref m_sendQueueLimit, value);
        }
    }

    /// <summary>The limit of the receive queue of the queued delivery mode: 16 MiB.</summary>
    public int ReceiveQueueLimit
    {
        get => Volatile.Read(ref m_receiveQueueLimit);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Volatile.Write(ref m_receiveQueueLimit, value);
        }
    }

    /// <summary>The minimum drain rate while the send queue is over its soft limit: 64 KiB a second.</summary>
    public int MinimumDrainRate
    {
        get => Volatile.Read(ref m_minimumDrainRate);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Volatile.Write(ref m_minimumDrainRate, value);
        }
    }

    /// <summary>The span the drain rate is judged over: 10 seconds.</summary>
    public TimeSpan DrainGracePeriod
    {
        get => new(Volatile.Read(ref m_drainGraceTicks));
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            Volatile.Write(ref m_drainGraceTicks, value.Ticks);
        }
    }

    /// <summary>The kernel's receive and send buffer size for new sockets; 0 (the default) leaves both to the system.</summary>
    public int SocketBufferSize
    {
        get => Volatile.Read(ref m_socketBufferSize);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Volatile.Write(ref m_socketBufferSize, value);
        }
    }
}
