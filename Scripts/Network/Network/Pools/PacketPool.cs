namespace Ostrel.Network;

/// <summary>A pool of idle packets, usable from any thread; it keeps at most <see cref="MaxIdle"/> of them.</summary>
public class PacketPool
{
    internal const int MaxIdle = 256;

    private readonly BoundedPool<Packet> m_pool = new(MaxIdle);

    /// <summary>An idle packet as it was released, or none when the pool is empty.</summary>
    public Packet? GetObjectFromPool() => m_pool.Take();

    /// <summary>Takes a packet back as it is; one beyond the most idle packets kept is left to the garbage collector.</summary>
    public void ReleaseObject(Packet packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        m_pool.Return(packet);
    }

    /// <summary>Drops every idle packet.</summary>
    public void DestroyAll() => m_pool.Clear();

    internal int Count => m_pool.Count;
}
