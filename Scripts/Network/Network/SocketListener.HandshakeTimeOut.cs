namespace Ostrel.Network;

/// <summary>
/// The process-wide time-out check: one thread, alive while any listener exists, closes accepted
/// secure connections that have not finished their handshake in time.
/// </summary>
public abstract partial class SocketListener
{
    private const int TimeOutPassMilliseconds = 100;

    private static int s_ListenerRefCout;
    private static readonly object s_ListenerLock = new();
    private static readonly List<SocketConnection> s_UncheckedConnList = new();
    private static volatile Thread? s_ExecTimeOutThread;

    /// <summary>How long an accepted secure connection may take to finish its handshake.</summary>
    internal static TimeSpan HandshakeTimeOut { get; set; } = TimeSpan.FromSeconds(50);

    internal static int UncheckedConnectionCount
    {
        get
        {
            lock (s_UncheckedConnList)
            {
                return s_UncheckedConnList.Count;
            }
        }
    }

    internal static bool IsTimeOutThreadRunning => s_ExecTimeOutThread is { IsAlive: true };

    internal static int ListenerCount => Volatile.Read(ref s_ListenerRefCout);

    /// <summary>Takes a connection off the time-out check list; every close of a listener's connection calls it.</summary>
    public void RemoveConnection(IConnection client)
    {
        if (client is not SocketConnection connection)
        {
            return;
        }

        lock (s_UncheckedConnList)
        {
            s_UncheckedConnList.Remove(connection);
        }
    }

    private static void AddListenerReference()
    {
        lock (s_ListenerLock)
        {
            // Counted before the thread starts: a thread that found the count still at 0 would end at once.
            // A thread that is still there has not yet decided to end (it decides under this lock), so it goes on.
            s_ListenerRefCout++;
            if (s_ExecTimeOutThread is null)
            {
                s_ExecTimeOutThread = new Thread(RunTimeOutCheck)
                {
                    IsBackground = true,
                    Name = "Ostrel handshake time-out",
                };
                s_ExecTimeOutThread.Start();
            }
        }
    }

    private static void RunTimeOutCheck()
    {
        while (true)
        {
            lock (s_ListenerLock)
            {
                // The end and its last sweep happen under the lock that counts listeners in: a
                // listener made meanwhile would otherwise have its first connections closed.
                if (s_ListenerRefCout == 0)
                {
                    CloseWhere(_ => true);
                    s_ExecTimeOutThread = null;
                    return;
                }
            }

            CloseWhere(connection => DateTime.Now - connection.ConnectedTime > HandshakeTimeOut);
            Thread.Sleep(TimeOutPassMilliseconds);
        }
    }

    private static void CloseWhere(Func<SocketConnection, bool> expired)
    {
        lock (s_UncheckedConnList)
        {
            if (s_UncheckedConnList.Count == 0)
            {
                return;
            }

            // Closing a connection takes it off the list itself (the monitor is re-entrant), so pick first.
            SocketConnection[] picked = s_UncheckedConnList.Where(expired).ToArray();
            foreach (SocketConnection connection in picked)
            {
                try
                {
                    connection.CloseConnection();
                    s_UncheckedConnList.Remove(connection);
                    connection.Release();
                }
                catch (Exception)
                {
                    s_UncheckedConnList.Remove(connection);
                }
            }
        }
    }
}
