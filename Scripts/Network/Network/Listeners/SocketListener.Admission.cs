using System.Net.Sockets;

namespace Ostrel.Network;

/// <summary>
/// What keeps a flood of connections from driving the process to its limits: a cap on the
/// listener's live connections, and an accept loop that waits after a failed accept (for example
/// at the descriptor limit) instead of trying again at once, logging once per run of failures.
/// </summary>
public abstract partial class SocketListener
{
    private const int FirstRetryMilliseconds = 10;
    private const int LastRetryMilliseconds = 1000;

    private readonly LiveConnections m_live = new();
    private int m_maxLiveConnections = DefaultMaxLiveConnections;

    // Failed accepts since the last good one, and the wait before the next try; both are touched
    // only by the one accept in progress.
    private int m_failedAccepts;
    private int m_retryMilliseconds = FirstRetryMilliseconds;

    private ITimer? m_retryTimer;

    // The accept waiting for the timer: set before the timer is armed, taken by the timer.
    private Socket? m_retrySocket;
    private SocketAsyncEventArgs? m_retryArgs;

    /// <summary>
    /// The <see cref="MaxLiveConnections"/> new listeners start with: the process's soft limit on
    /// open descriptors less those open when it is first read (the runtime keeps about one per
    /// loaded assembly) and a reserve of 64 and an eighth of the limit for what opens later
    /// (at a limit of 256 with 40 open: 120; at 1024: 792); no limit where the process has none
    /// (Windows). A process with several listeners that may all fill up sets each one's share.
    /// </summary>
    public static int DefaultMaxLiveConnections
    {
        get => ListenerSettings.Shared.MaxLiveConnections;
        set => ListenerSettings.Shared.MaxLiveConnections = value;
    }

    /// <summary>
    /// The most accepted connections that may be open at once (<see cref="DefaultMaxLiveConnections"/>
    /// unless set). A connection accepted beyond it is closed at once, before anything is read from it.
    /// </summary>
    public int MaxLiveConnections
    {
        get => Volatile.Read(ref m_maxLiveConnections);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Volatile.Write(ref m_maxLiveConnections, value);
        }
    }

    /// <summary>The clock of the accept retry and the bind retry (the system's by default); set before <c>Listen</c>.</summary>
    internal TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Accepted connections not yet closed.</summary>
    internal int LiveConnectionCount => m_live.Count;

    /// <summary>Errors that concern one peer only (it reset before its accept finished): no reason to wait.</summary>
    private static bool IsPeerFailure(SocketError error) =>
        error is SocketError.ConnectionReset or SocketError.ConnectionAborted;

    private static string FailureOf(SocketAsyncEventArgs e) =>
        e.SocketError == SocketError.Success ? "the accepted socket could not be wrapped" : e.SocketError.ToString();

    private static void RefuseOverLimit(Socket accepted)
    {
        NetworkCounters.ConnectionRefused();
        try
        {
            accepted.LingerState = new LingerOption(true, 0);
        }
        catch (Exception)
        {
            // Reset or orderly close, the peer is turned away either way.
        }

        SocketCloser.ShutdownAndClose(accepted);
    }

    private void AcceptSucceeded()
    {
        if (m_failedAccepts == 0)
        {
            return;
        }

        Logger.WriteError($"Accepting resumed after {m_failedAccepts} failed accepts.");
        m_failedAccepts = 0;
        m_retryMilliseconds = FirstRetryMilliseconds;
    }

    /// <summary>
    /// Makes the retry timer, and with it the runtime's timer thread, while the process can still
    /// start threads: at the descriptor limit, where a retry is needed, it cannot.
    /// </summary>
    private void PrepareAcceptRetry()
    {
        if (Volatile.Read(ref m_retryTimer) == null)
        {
            ITimer timer = TimeProvider.CreateTimer(static state => ((SocketListener)state!).RetryAccept(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            if (Interlocked.CompareExchange(ref m_retryTimer, timer, null) != null)
            {
                timer.Dispose();
                return;
            }

            timer.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Starts the next accept after a wait that doubles with every failure in a row, up to a second.</summary>
    private void AcceptLater(Socket socket, SocketAsyncEventArgs e, string reason)
    {
        if (!ReferenceEquals(Volatile.Read(ref m_socket), socket))
        {
            // Stopped or released: the failure is the closed listening socket's.
            return;
        }

        NetworkCounters.AcceptFailed();
        bool first = m_failedAccepts++ == 0;
        if (!first)
        {
            m_retryMilliseconds = Math.Min(m_retryMilliseconds * 2, LastRetryMilliseconds);
        }

        m_retryArgs = e;
        Volatile.Write(ref m_retrySocket, socket);
        try
        {
            Volatile.Read(ref m_retryTimer)?.Change(TimeSpan.FromMilliseconds(m_retryMilliseconds), Timeout.InfiniteTimeSpan);
        }
        catch (ObjectDisposedException)
        {
            // Released meanwhile: nothing to accept any more.
        }

        // Logged after the retry is set up: at the descriptor limit the log itself may fail.
        if (first)
        {
            Logger.WriteError($"Accepting a connection failed ({reason}); retrying with a growing wait until it succeeds.");
        }
    }

    private void RetryAccept()
    {
        Socket? socket = Interlocked.Exchange(ref m_retrySocket, null);
        SocketAsyncEventArgs? e = m_retryArgs;
        if (socket == null || e == null)
        {
            return;
        }

        try
        {
            AcceptLoop(socket, e, onCallerThread: false);
        }
        catch (Exception)
        {
            // Nothing may escape onto a timer thread.
        }
    }

    private void DisposeAcceptRetry() => Interlocked.Exchange(ref m_retryTimer, null)?.Dispose();
}
