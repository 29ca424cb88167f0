namespace Ostrel.Network;

/// <summary>
/// The connections whose socket is established and not yet closed, so that the meter can add up
/// their queues when it is read. Joined and left once per connection, never per frame.
/// </summary>
internal static class OpenConnections
{
    private static readonly HashSet<IMeteredConnection> s_open = new(ReferenceEqualityComparer.Instance);

    public static int Count
    {
        get
        {
            lock (s_open) return s_open.Count;
        }
    }

    public static void Add(IMeteredConnection connection)
    {
        lock (s_open) s_open.Add(connection);
        NetworkCounters.ConnectionOpened();
    }

    public static void Remove(IMeteredConnection connection)
    {
        lock (s_open) s_open.Remove(connection);
        NetworkCounters.ConnectionClosed();
    }

    /// <summary>The open connections now; read outside the set's lock, so a connection's own locks are never taken inside it.</summary>
    public static IMeteredConnection[] Snapshot()
    {
        lock (s_open) return [.. s_open];
    }
}
