namespace Ostrel.Network;

/// <summary>
/// The process-wide handshake time-out: one timer, armed while any listener exists, closes accepted
/// secure connections that have not finished their handshake in time. Listeners count themselves in
/// and out and hand it the connections to watch.
/// </summary>
internal static class HandshakeWatch
{
    private static readonly object s_listenerLock = new();
    private static readonly List<Watched> s_watched = new();
    private static int s_listenerCount;
    private static volatile HandshakeWatchSettings s_settings = new();
    private static ITimer? s_timer;

    /// <summary>
    /// The settings of the time-out. A new settings object takes effect for connections watched from
    /// then on; its clock and pass, once no listener is left and the watch has ended (<see cref="IsRunning"/>).
    /// </summary>
    public static HandshakeWatchSettings Settings
    {
        get => s_settings;
        set => s_settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>How long an accepted secure connection may take to finish its handshake.</summary>
    public static TimeSpan TimeOut
    {
        get => s_settings.TimeOut;
        set => s_settings.TimeOut = value;
    }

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

    /// <summary>True while the timer of the watch is armed.</summary>
    public static bool IsRunning => Volatile.Read(ref s_timer) != null;

    public static int ListenerCount => Volatile.Read(ref s_listenerCount);

    public static void AddListener()
    {
        lock (s_listenerLock)
        {
            // A timer still armed has not yet decided to end (it decides under this lock), so it goes on.
            s_listenerCount++;
            if (s_timer is null)
            {
                HandshakeWatchSettings settings = s_settings;
                s_timer = settings.TimeProvider.CreateTimer(static _ => Pass(), null, settings.Pass, settings.Pass);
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
        HandshakeWatchSettings settings = s_settings;
        var watched = new Watched(connection, settings, settings.TimeProvider.GetTimestamp());
        lock (s_watched)
        {
            s_watched.Add(watched);
        }
    }

    public static void Unwatch(SocketConnection connection)
    {
        lock (s_watched)
        {
            int at = s_watched.FindIndex(watched => ReferenceEquals(watched.Connection, connection));
            if (at >= 0)
            {
                s_watched.RemoveAt(at);
            }
        }
    }

    private static void Pass()
    {
        lock (s_listenerLock)
        {
            // The end and its last sweep happen under the lock that counts listeners in: a
            // listener made meanwhile would otherwise have its first connections closed.
            if (s_listenerCount == 0)
            {
                ITimer? timer = s_timer;
                if (timer == null)
                {
                    return;
                }

                CloseWhere(_ => true);
                s_timer = null;
                timer.Dispose();
                return;
            }
        }

        CloseWhere(static watched => watched.Expired);
    }

    private static void CloseWhere(Func<Watched, bool> expired)
    {
        lock (s_watched)
        {
            if (s_watched.Count == 0)
            {
                return;
            }

            // Closing a connection takes it off the list itself (the monitor is re-entrant), so pick first.
            Watched[] picked = s_watched.Where(expired).ToArray();
            foreach (Watched watched in picked)
            {
                try
                {
                    watched.Connection.CloseConnection();
                    s_watched.Remove(watched);
                    watched.Connection.Release();
                }
                catch (Exception)
                {
                    s_watched.Remove(watched);
                }
            }
        }
    }

    /// <summary>A connection under the watch, and when the watch began on the settings' clock.</summary>
    private sealed record Watched(SocketConnection Connection, HandshakeWatchSettings Settings, long Since)
    {
        public bool Expired => Settings.TimeProvider.GetElapsedTime(Since) > Settings.TimeOut;
    }
}
