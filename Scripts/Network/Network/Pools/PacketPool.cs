namespace Ostrel.Network;

/// <summary>A stack of idle packets, usable from any thread; it keeps at most <see cref="MaxIdle"/> of them.</summary>
public class PacketPool
{
    internal const int MaxIdle = 256;

    private readonly Stack<Packet> m_pool = new();

    /// <summary>An idle packet as it was released, or none when the pool is empty.</summary>
    public Packet? GetObjectFromPool()
    {
        lock (m_pool)
        {
            return m_pool.TryPop(out Packet? packet) ? packet : null;
        }
    }

    public void ReleaseObject(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        lock (m_pool)
        {
            if (m_pool.Count < MaxIdle)
            {
                m_pool.Push(packet);
            }
        }
    }

    public void DestroyAll()
    {
        lock (m_pool)
        {
            m_pool.Clear();
        }
    }

    internal int Count
    {
        get
        {
            lock (m_pool)
            {
                return m_pool.Count;
            }
        }
    }
}
