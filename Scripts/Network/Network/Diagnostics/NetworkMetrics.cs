using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Ostrel.Network;

/// <summary>
/// The meter "Ostrel.Network". Every instrument but the handshake histogram is observable: it reads
/// the process-wide counters (<see cref="NetworkCounters"/>, <see cref="NetworkPerformanceStatistics"/>,
/// <see cref="NetworkErrorReporter"/>) or adds up the open connections' queues only when a listener
/// (dotnet-counters, OpenTelemetry, a MeterListener) collects, so sending and receiving pay nothing
/// more for it. The handshake histogram records only while a listener has it enabled.
/// </summary>
internal static class NetworkMetrics
{
    public const string MeterName = "Ostrel.Network";

    private static readonly (ErrorType Type, string Tag)[] s_failureTags =
    [
        (ErrorType.ConnectingFailed, "connecting_failed"),
        (ErrorType.SendFailed, "send_failed"),
        (ErrorType.ReceiveFailed, "receive_failed"),
        (ErrorType.ConnectionLost, "connection_lost"),
        (ErrorType.SendQueueFull, "send_queue_full"),
        (ErrorType.ReceiveQueueFull, "receive_queue_full"),
    ];

    private static readonly Meter s_meter = new(MeterName);

    private static readonly Histogram<double> s_handshakeDuration = s_meter.CreateHistogram(
        "ostrel.network.handshake.duration",
        "s",
        "Time from a secure connection's transport being up to its key exchange being done",
        tags: null,
        new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10] });

    private static int s_published;

    /// <summary>Creates the observable instruments once, when the counters are first used.</summary>
    public static void Publish()
    {
        if (Interlocked.Exchange(ref s_published, 1) != 0) return;
        Meter meter = s_meter;
        meter.CreateObservableCounter("ostrel.network.connections.opened", () => NetworkCounters.ConnectionsOpened, "{connection}", "Connections whose socket was established (accepted or connected)");
        meter.CreateObservableCounter("ostrel.network.connections.closed", () => NetworkCounters.ConnectionsClosed, "{connection}", "Established connections closed, by either side");
        meter.CreateObservableUpDownCounter("ostrel.network.connections.open", () => (long)OpenConnections.Count, "{connection}", "Connections established and not yet closed");
        meter.CreateObservableCounter("ostrel.network.frames.received", () => NetworkCounters.FramesReceived, "{frame}", "Whole frames received");
        meter.CreateObservableCounter("ostrel.network.frames.sent", () => NetworkCounters.FramesSent, "{frame}", "Frames (and raw sends) queued for sending");
        meter.CreateObservableCounter("ostrel.network.bytes.received", () => NetworkCounters.BytesReceived, "By", "Bytes received from sockets");
        meter.CreateObservableCounter("ostrel.network.bytes.sent", () => NetworkCounters.BytesSent, "By", "Bytes written to sockets");
        meter.CreateObservableUpDownCounter("ostrel.network.send_queue.bytes", SendQueueBytes, "By", "Bytes waiting in the open connections' send queues");
        meter.CreateObservableUpDownCounter("ostrel.network.receive_queue.bytes", ReceiveQueueBytes, "By", "Bytes of received packets waiting for their owner's Update, each counted with 128 bytes of overhead");
        meter.CreateObservableCounter("ostrel.network.errors", Errors, "{error}", "Failed connects and lost connections by error.type (the ErrorType their owner is told), failed accepts and refused connections");
        meter.CreateObservableCounter("ostrel.network.accepts", () => (long)NetworkPerformanceStatistics.Instance.nAsyncSocketAcceptEnd, "{connection}", "Connections accepted");
        meter.CreateObservableCounter("ostrel.network.connects", () => (long)NetworkPerformanceStatistics.Instance.nAsyncSocketConnectEnd, "{connection}", "Outgoing connects completed");
        meter.CreateObservableCounter("ostrel.network.receives", () => (long)NetworkPerformanceStatistics.Instance.nAsyncRecvEnd, "{operation}", "Socket receives completed");
        meter.CreateObservableCounter("ostrel.network.sends", () => (long)NetworkPerformanceStatistics.Instance.nAsyncSendEnd, "{operation}", "Socket sends completed");
        meter.CreateObservableUpDownCounter("ostrel.network.send_queue.blocks", () => (long)NetworkPerformanceStatistics.Instance.nCacheBlock, "{block}", "Blocks held in send queues");
    }

    /// <summary>A start time for <see cref="HandshakeDone"/>: zero, and no clock read, while nobody listens.</summary>
    public static long HandshakeStarted() => s_handshakeDuration.Enabled ? Stopwatch.GetTimestamp() : 0;

    public static void HandshakeDone(long started)
    {
        if (started != 0 && s_handshakeDuration.Enabled)
        {
            s_handshakeDuration.Record(Stopwatch.GetElapsedTime(started).TotalSeconds);
        }
    }

    private static long SendQueueBytes()
    {
        long total = 0;
        foreach (IMeteredConnection connection in OpenConnections.Snapshot())
        {
            total += connection.QueuedSendBytes;
        }

        return total;
    }

    private static long ReceiveQueueBytes()
    {
        long total = 0;
        foreach (IMeteredConnection connection in OpenConnections.Snapshot())
        {
            total += connection.QueuedReceiveBytes;
        }

        return total;
    }

    private static IEnumerable<Measurement<long>> Errors()
    {
        foreach ((ErrorType type, string tag) in s_failureTags)
        {
            yield return Error(NetworkCounters.Failures(type), tag);
        }

        NetworkErrorReporter errors = NetworkErrorReporter.Instance;
        yield return Error(errors.nAcceptFailed, "accept_failed");
        yield return Error(errors.nConnectionRefused, "connection_refused");
    }

    private static Measurement<long> Error(long count, string type) => new(count, new KeyValuePair<string, object?>("error.type", type));
}
