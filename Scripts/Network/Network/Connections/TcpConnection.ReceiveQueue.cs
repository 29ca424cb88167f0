namespace Ostrel.Network;

/// <summary>
/// The bound on the receive queue of the queued delivery mode: an owner that takes packets more
/// slowly than the peer sends them (or a peer sending ids nobody handles, of which each
/// <see cref="Update"/> drops one) would otherwise keep them all.
/// </summary>
public partial class TcpConnection
{
    /// <summary>What a queued packet is counted as besides its bytes: its reader and array headers.</summary>
    internal const int QueuedPacketOverhead = 128;

    private static int s_defaultReceiveQueueLimit = 16 * 1024 * 1024;

    private int m_receiveQueueLimit = DefaultReceiveQueueLimit;

    // Guarded by the receive queue's monitor.
    private long m_receiveQueueBytes;

    /// <summary>The receive queue limit new connections start with: 16 MiB.</summary>
    public static int DefaultReceiveQueueLimit
    {
        get => Volatile.Read(ref s_defaultReceiveQueueLimit);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Volatile.Write(ref s_defaultReceiveQueueLimit, value);
        }
    }

    /// <summary>
    /// The most the receive queue may hold in queued delivery mode, in bytes; each packet counts its
    /// length plus 128. A packet that would pass it empties the queue and closes the connection as
    /// lost (<see cref="ErrorType.ReceiveQueueFull"/>).
    /// </summary>
    public int ReceiveQueueLimit
    {
        get => Volatile.Read(ref m_receiveQueueLimit);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Volatile.Write(ref m_receiveQueueLimit, value);
        }
    }

    internal override long QueuedReceiveBytes => Volatile.Read(ref m_receiveQueueBytes);

    private static long QueuedCost(int packetLength) => (long)packetLength + QueuedPacketOverhead;

    private void QueueForUpdate(byte[] data, int packetlength, int startoffset)
    {
        Queue<PacketReader>? queue = m_recvqueue;
        if (queue == null)
        {
            return;
        }

        var copy = new byte[packetlength];
        Buffer.BlockCopy(data, startoffset, copy, 0, packetlength);
        long cost = QueuedCost(packetlength);
        lock (queue)
        {
            if (m_receiveQueueBytes + cost <= ReceiveQueueLimit)
            {
                queue.Enqueue(new PacketReader(copy, packetlength, 0, true, this));
                m_receiveQueueBytes += cost;
                return;
            }

            queue.Clear();
            m_receiveQueueBytes = 0;
        }

        NetworkCounters.ReceiveQueueFull();
        CatchConnectionLost(ErrorType.ReceiveQueueFull,
            $"More than {ReceiveQueueLimit} bytes of received packets waited for the owner's Update.");
    }

    private void ClearReceiveQueue(Queue<PacketReader> queue)
    {
        lock (queue)
        {
            queue.Clear();
            m_receiveQueueBytes = 0;
        }
    }
}
