namespace Ostrel.Network;

/// <summary>
/// Every update of the process-wide counters of <see cref="NetworkPerformanceStatistics"/> and
/// <see cref="NetworkErrorReporter"/> goes through here, each one atomic on its own field, and
/// so do the library's own 64-bit totals that only the meter reads (<see cref="NetworkMetrics"/>).
/// </summary>
internal static class NetworkCounters
{
    private static long s_bytesReceived;
    private static long s_bytesSent;
    private static long s_framesReceived;
    private static long s_framesSent;
    private static long s_connectionsOpened;
    private static long s_connectionsClosed;
    private static readonly long[] s_failures = new long[(int)ErrorType.ReceiveQueueFull + 1];

    public static long BytesReceived => Volatile.Read(ref s_bytesReceived);

    public static long BytesSent => Volatile.Read(ref s_bytesSent);

    public static long FramesReceived => Volatile.Read(ref s_framesReceived);

    public static long FramesSent => Volatile.Read(ref s_framesSent);

    public static long ConnectionsOpened => Volatile.Read(ref s_connectionsOpened);

    public static long ConnectionsClosed => Volatile.Read(ref s_connectionsClosed);

    /// <summary>Failed connects and lost connections reported with <paramref name="type"/>.</summary>
    public static long Failures(ErrorType type) => Volatile.Read(ref s_failures[(int)type]);
    private static NetworkPerformanceStatistics Statistics => NetworkPerformanceStatistics.Instance;

    private static NetworkErrorReporter Errors => NetworkErrorReporter.Instance;

    public static void AcceptStarted() => Interlocked.Increment(ref Statistics.nAsyncSocketAcceptBegin);

    public static void AcceptCompleted() => Interlocked.Increment(ref Statistics.nAsyncSocketAcceptEnd);

    public static void ConnectStarted() => Interlocked.Increment(ref Statistics.nAsyncSocketConnectBegin);

    public static void ConnectCompleted() => Interlocked.Increment(ref Statistics.nAsyncSocketConnectEnd);

    public static void ConnectFailed() => Interlocked.Increment(ref Errors.nSocketAsyncConnectFailed);

    public static void ReceiveStarted() => Interlocked.Increment(ref Statistics.nAsyncRecvBegin);

    public static void ReceiveCompleted(int bytes)
    {
        NetworkPerformanceStatistics statistics = Statistics;
        Interlocked.Increment(ref statistics.nAsyncRecvEnd);
        Interlocked.Add(ref s_bytesReceived, bytes);
        RaiseMax(ref statistics.nRecvPacketSizeMax, bytes);
        LowerMin(ref statistics.nRecvPacketSizeMin, bytes);
    }

    /// <summary>
    /// A send of <paramref name="bytes"/> asked for, whether or not it leaves, by a sender that
    /// remembers the largest and smallest sizes it has already passed on: the process-wide extremes
    /// never move back, so only a size beyond those needs to reach them.
    /// </summary>
    public static void SendRequested(int bytes, ref int largestSeen, ref int smallestSeen)
    {
        // The two remembered sizes are read and written plainly, so a caller that shares them
        // between threads must guard them itself. With 100 and 40 remembered, a send of 60 touches
        // no shared field. A new sender's smallestSeen has to start high, since from 0 no positive
        // size would pass the second test.
        if (bytes > largestSeen)
        {
            largestSeen = bytes;
            RaiseMax(ref Statistics.nSendPacketSizeMax, bytes);
        }

        if (bytes < smallestSeen)
        {
            smallestSeen = bytes;
            LowerMin(ref Statistics.nSendPacketSizeMin, bytes);
        }
    }

    public static void SendStarted() => Interlocked.Increment(ref Statistics.nAsyncSendBegin);

    public static void SendCompleted(int bytes)
    {
        Interlocked.Increment(ref Statistics.nAsyncSendEnd);
        Interlocked.Add(ref s_bytesSent, bytes);
    }

    /// <summary>The whole frames one read handed on, counted once for the read.</summary>
    public static void FramesParsed(int frames) => Interlocked.Add(ref s_framesReceived, frames);

    public static void ConnectionOpened() => Interlocked.Increment(ref s_connectionsOpened);

    public static void ConnectionClosed() => Interlocked.Increment(ref s_connectionsClosed);

    /// <summary>A failed connect or a lost connection, as its owner is told of it.</summary>
    public static void Failed(ErrorType type)
    {
        if ((uint)type < (uint)s_failures.Length)
        {
            Interlocked.Increment(ref s_failures[(int)type]);
        }
    }

    public static void SendFailedAtStart() => Interlocked.Increment(ref Errors.nAsyncSendFailure_SocketException);

    public static void SendQueueFull() => Interlocked.Increment(ref Errors.nSendQueueFull);

    public static void ReceiveQueueFull() => Interlocked.Increment(ref Errors.nReceiveQueueFull);

    public static void AcceptFailed() => Interlocked.Increment(ref Errors.nAcceptFailed);

    public static void ConnectionRefused() => Interlocked.Increment(ref Errors.nConnectionRefused);

    public static void BytesQueued()
    {
        Interlocked.Increment(ref Statistics.nPacketCachePushed);
        Interlocked.Increment(ref s_framesSent);
    }

    public static void BytesQueued(int pushes)
    {
        Interlocked.Add(ref Statistics.nPacketCachePushed, pushes);
        Interlocked.Add(ref s_framesSent, pushes);
    }

    public static void BlockFilled() => Interlocked.Increment(ref Statistics.nCacheBlock);

    public static void BlockDequeued()
    {
        Interlocked.Increment(ref Statistics.nPacketCachePoped);
        // Takes back the step made by BlockFilled, so nCacheBlock rises and falls while the popped
        // count only grows.
        Interlocked.Decrement(ref Statistics.nCacheBlock);
    }

    /// <summary>
    /// Leaves nCacheBlock alone, because only BlockFilled raises it and a partial block did not go
    /// through there.
    /// </summary>
    public static void PartialBlockDequeued() => Interlocked.Increment(ref Statistics.nPacketCachePoped);

    private static void RaiseMax(ref int field, int value)
    {
        int current = Volatile.Read(ref field);
        while (value > current)
        {
            // Writes only if the field still holds current. With the field at 100 and a value of
            // 150, another thread may store 120 first: the exchange then returns 120, and the loop
            // tries again against that. Had it stored 200, the loop would end and keep 200.
            int seen = Interlocked.CompareExchange(ref field, value, current);
            if (seen == current)
            {
                return;
            }

            current = seen;
        }
    }

    private static void LowerMin(ref int field, int value)
    {
        int current = Volatile.Read(ref field);
        while (value < current)
        {
            // Mirror of RaiseMax: a lost race retries against the value just seen, and stops once
            // that is as small or smaller.
            int seen = Interlocked.CompareExchange(ref field, value, current);
            if (seen == current)
            {
                return;
            }

            current = seen;
        }
    }
}
