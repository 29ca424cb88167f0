namespace Ostrel.Network;

/// <summary>
/// Process-wide counters of asynchronous operations, send-queue activity and packet sizes.
/// The library updates each field on its own with an atomic operation and never reads them,
/// so a reader may see fields of slightly different moments. The counters are never reset.
/// </summary>
public class NetworkPerformanceStatistics
{
    private static readonly NetworkPerformanceStatistics s_instance = new();

    /// <summary>Accepts started.</summary>
    public int nAsyncSocketAcceptBegin;
    /// <summary>Accepts completed.</summary>
    public int nAsyncSocketAcceptEnd;
    /// <summary>Connects started.</summary>
    public int nAsyncSocketConnectBegin;
    /// <summary>Connects completed.</summary>
    public int nAsyncSocketConnectEnd;
    /// <summary>Socket receives started.</summary>
    public int nAsyncRecvBegin;
    /// <summary>Socket receives completed.</summary>
    public int nAsyncRecvEnd;
    /// <summary>Socket sends started.</summary>
    public int nAsyncSendBegin;
    /// <summary>Socket sends completed.</summary>
    public int nAsyncSendEnd;
    /// <summary>Frames put into send queues.</summary>
    public int nPacketCachePushed;
    /// <summary>Send-queue blocks (or parts of them) taken out to be sent.</summary>
    public int nPacketCachePoped;
    /// <summary>Send-queue blocks held now.</summary>
    public int nCacheBlock;
    /// <summary>The largest send asked for, in bytes; -1 before the first.</summary>
    public int nSendPacketSizeMax = -1;
    /// <summary>The smallest send asked for, in bytes; <see cref="int.MaxValue"/> before the first.</summary>
    public int nSendPacketSizeMin = int.MaxValue;
    /// <summary>The largest socket receive, in bytes; -1 before the first.</summary>
    public int nRecvPacketSizeMax = -1;
    /// <summary>The smallest socket receive, in bytes; <see cref="int.MaxValue"/> before the first.</summary>
    public int nRecvPacketSizeMin = int.MaxValue;

    private NetworkPerformanceStatistics()
    {
        NetworkMetrics.Publish();
    }

    /// <summary>The process's counters; the first use also publishes the library's meter.</summary>
    public static NetworkPerformanceStatistics Instance => s_instance;

    /// <summary>Accepted for compatibility; it prints nothing (the counters are read directly, and the meter reports them).</summary>
    public void PrintConsole()
    {
    }
}
