namespace Ostrel.Network;

/// <summary>
/// The packets of the queued delivery mode that wait for the owner's <c>Update</c>, each a private
/// copy, and their bound: an owner that takes packets more slowly than the peer sends them (or a
/// peer sending ids nobody handles) would otherwise keep them all. Every operation holds the
/// monitor of <see cref="Packets"/>.
/// </summary>
internal sealed class ReceiveQueue
{
    /// <summary>What a queued packet is counted as besides its bytes: its reader and array headers.</summary>
    internal const int PacketOverhead = 128;

    private readonly Queue<PacketReader> m_packets;
    private int m_limit;

    // Guarded by the monitor of m_packets.
    private long m_bytes;

    public ReceiveQueue(Queue<PacketReader> packets, int limit)
    {
        m_packets = packets;
        m_limit = limit;
    }

    /// <summary>The queue itself; its monitor guards the count of queued bytes too.</summary>
    public Queue<PacketReader> Packets => m_packets;

    /// <summary>The most the queue may hold, in bytes; each packet counts its length plus <see cref="PacketOverhead"/>.</summary>
    public int Limit
    {
        get => Volatile.Read(ref m_limit);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Volatile.Write(ref m_limit, value);
        }
    }

    public long QueuedBytes => Volatile.Read(ref m_bytes);

    /// <summary>Queues <paramref name="packet"/>, a private copy. False when it would pass the limit: the queue is emptied then.</summary>
    public bool TryAdd(PacketReader packet)
    {
        long cost = CostOf(packet.Size);
        lock (m_packets)
        {
            if (m_bytes + cost <= Limit)
            {
                m_packets.Enqueue(packet);
                m_bytes += cost;
                return true;
            }

            m_packets.Clear();
            m_bytes = 0;
            return false;
        }
    }

    /// <summary>Takes the oldest packet; false when none waits.</summary>
    public bool TryTake(out PacketReader reader)
    {
        lock (m_packets)
        {
            if (!m_packets.TryDequeue(out reader!))
            {
                return false;
            }

            m_bytes -= CostOf(reader.Size);
            return true;
        }
    }

    public void Clear()
    {
        lock (m_packets)
        {
            m_packets.Clear();
            m_bytes = 0;
        }
    }

    private static long CostOf(int packetLength) => (long)packetLength + PacketOverhead;
}
