namespace Ostrel.Network;

/// <summary>
/// What a connection holds in memory: a send queue bounded for a peer that does not read (past
/// the hard ceiling, or past the soft limit while the peer drains too slowly, the connection is
/// closed as lost with <see cref="ErrorType.SendQueueFull"/> and its blocks go back to the pool),
/// and a receive buffer that starts small and grows once when needed.
/// </summary>
public abstract partial class SocketConnection
{
    // A queue-limit loss recorded for Update keeps its reason, so the owner learns why.
    private ErrorArgs? m_deferredLossReason;

    // The listener that counts this accepted connection among its live ones; left by the first close.
    private IConnectionOwner? m_countedBy;

    /// <summary>The send queue limit new connections start with: 16 MiB, far beyond what a game sends in a burst.</summary>
    public static int DefaultSendQueueLimit
    {
        get => ConnectionSettings.Shared.SendQueueLimit;
        set => ConnectionSettings.Shared.SendQueueLimit = value;
    }

    /// <summary>
    /// The soft limit of the send queue: past it the peer's drain rate is judged (see
    /// <see cref="MinimumDrainRate"/>), and a queue that drains back to half of it raises
    /// <see cref="SendQueueDrained"/>. Sends go on up to <see cref="SendQueueHardLimit"/>.
    /// </summary>
    public int SendQueueLimit
    {
        get => m_sender.Flow.SoftLimit;
        set => m_sender.Flow.SoftLimit = value;
    }

    /// <summary>
    /// The kernel's receive and send buffer size for new sockets, in bytes; 0 (the default) leaves
    /// both to the system, which grows them with the traffic. A fixed size also caps the bytes in
    /// flight: at 32768 a stream of small frames waits for the peer every few dozen microseconds
    /// and moves at a fraction of the rate.
    /// </summary>
    public static int SocketBufferSize
    {
        get => ConnectionSettings.Shared.SocketBufferSize;
        set => ConnectionSettings.Shared.SocketBufferSize = value;
    }

    /// <summary>This accepted connection counts among <paramref name="owner"/>'s live ones until its first close.</summary>
    internal void CountIn(IConnectionOwner owner)
    {
        Volatile.Write(ref m_countedBy, owner);
        if (Volatile.Read(ref m_socket) == null)
        {
            // Closed before it was counted: leave at once, unless the close already took it.
            Interlocked.Exchange(ref m_countedBy, null)?.Left(this);
        }
    }

    /// <summary>
    /// A receive filled all the room of the small first buffer: the peer sends more than a quiet
    /// connection, or a frame longer than the buffer, so the buffer takes its full size once,
    /// keeping the <paramref name="kept"/> bytes of the unfinished frame at its start.
    /// </summary>
    private void GrowReceiveBuffer(int kept)
    {
        var grown = new byte[RECEIVE_BUFFER_LENGTH];
        Buffer.BlockCopy(m_RecvBuffer, 0, grown, 0, kept);
        m_RecvBuffer = grown;
    }
}
