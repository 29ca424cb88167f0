namespace Ostrel.Network;

/// <summary>Process-wide counters of socket failures, each updated atomically on its own.</summary>
public class NetworkErrorReporter
{
    private static readonly NetworkErrorReporter s_instance = new();

    /// <summary>Connect completions that failed with a socket error.</summary>
    public int nSocketAsyncConnectFailed;

    /// <summary>Socket errors while starting a send.</summary>
    public int nAsyncSendFailure_SocketException;

    /// <summary>Connections closed because their peer did not read what they had to send.</summary>
    public int nSendQueueFull;

    /// <summary>Connections closed because their owner did not take what they had received.</summary>
    public int nReceiveQueueFull;

    /// <summary>Accepts that failed (for example at the descriptor limit) and made the listener wait.</summary>
    public int nAcceptFailed;

    /// <summary>Accepted connections closed at once because their listener had its most live connections.</summary>
    public int nConnectionRefused;

    private NetworkErrorReporter()
    {
    }

    /// <summary>The process's counters.</summary>
    public static NetworkErrorReporter Instance => s_instance;

    /// <summary>Accepted for compatibility; it prints nothing (the counters are read directly, and the meter reports them).</summary>
    public void PrintConsole()
    {
    }
}
