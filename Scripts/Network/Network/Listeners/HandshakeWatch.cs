namespace Ostrel.Network;

/// <summary>
/// The process-wide handshake time-out: one thread, alive while any listener exists, closes accepted
/// secure connections that have not finished their handshake in time. Listeners count themselves in
/// and out and hand it the connections to watch.
/// </summary>
internal static class HandshakeWatch
{
    private const int PassMilliseconds = 100;

    private static int s_listenerCount;
    private static readonly object s_listenerLock = new();
    private static readonly List<SocketConnection> s_watched = new();
    private static volatile Thread? s_thread;

    /// <summary>How long an accepted secure connection may take to finish its handshake.</summary>
    public static TimeSpan TimeOut { get; set; } = TimeSpan.FromSeconds(50);

    public static int WatchedCount
    {
        get
        {
            lock (s_watched)
            {
                return s_watched.Count;
            }
        }
    }

    public static bool IsThreadRunning => s_thread is { IsAlive: true };

    public static int ListenerCount => Volatile.Read(ref s_listenerCount);

    public static void AddListener()
    {
        lock (s_listenerLock)
        {
            // Counted before the thread starts: a thread that found the count still at 0 would end at once.
            // A thread that is still there has not yet decided to end (it decides under this lock), so it goes on.
            s_listenerCount++;
            if (s_thread is null)
            {
                s_thread = new Thread(Run)
                {
                    IsBackground = true,
                    Name = "Ostrel handshake time-out",
                };
                s_thread.Start();
            }
        }
    }

    public static void RemoveListener()
    {
        lock (s_listenerLock)
        {
            s_listenerCount--;
        }
    }

    public static void Watch(SocketConnection connection)
    {
        lock (s_watched)
        {
            s_watched.Add(connection);
        }
    }

    public static void Unwatch(SocketConnection connection)
    {
        lock (s_watched)
        {
            s_watched.Remove(connection);
        }
    }

    private static void Run()
    {
        while (true)
        {
            lock (s_listenerLock)
            {
                // The end and its last sweep happen under the lock that counts listeners in: a
                // listener made meanwhile would otherwise have its first connections closed.
                if (s_listenerCount == 0)
                {
                    CloseWhere(_ => true);
                    s_thread = null;
                    return;
                }
            }

            CloseWhere(connection => DateTime.Now - connection.ConnectedTime > TimeOut);
            Thread.Sleep(PassMilliseconds);
        }
    }

    private static void CloseWhere(Func<SocketConnection, bool> expired)
    {
        lock (s_watched)
        {
            if (s_watched.Count == 0)
            {
                return;
            }

            // Closing a connection takes it off the list itself (the monitor is re-entrant), so pick first.
            SocketConnection[] picked = s_watched.Where(expired).ToArray();
            foreach (SocketConnection connection in picked)
            {
                try
                {
                    connection.CloseConnection();
                    s_watched.Remove(connection);
                    connection.Release();
                }
                catch (Exception)
                {
                    s_watched.Remove(connection);
                }
            }
        }
    }
}
