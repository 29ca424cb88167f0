namespace Ostrel.Network;

/// <summary>
/// Process-wide counters of asynchronous operations, send-queue activity and packet sizes.
/// The library updates each field on its own with an atomic operation and never reads them,
/// so a reader may see fields of slightly different moments. The counters are never reset.
/// </summary>
public class NetworkPerformanceStatistics
{
    private static readonly NetworkPerformanceStatistics s_instance = new();

    public int nAsyncSocketAcceptBegin;
    public int nAsyncSocketAcceptEnd;
    public int nAsyncSocketConnectBegin;
    public int nAsyncSocketConnectEnd;
    public int nAsyncRecvBegin;
    public int nAsyncRecvEnd;
    public int nAsyncSendBegin;
    public int nAsyncSendEnd;
    public int nPacketCachePushed;
    public int nPacketCachePoped;
    public int nCacheBlock;
    public int nSendPacketSizeMax = -1;
    public int nSendPacketSizeMin = int.MaxValue;
    public int nRecvPacketSizeMax = -1;
    public int nRecvPacketSizeMin = int.MaxValue;

    private NetworkPerformanceStatistics()
    {
        NetworkMetrics.Publish();
    }

    public static NetworkPerformanceStatistics Instance => s_instance;

    public void PrintConsole()
    {
    }
}
