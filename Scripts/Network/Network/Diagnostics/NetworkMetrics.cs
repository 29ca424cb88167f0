using System.Diagnostics.Metrics;

namespace Ostrel.Network;

/// <summary>
/// The meter "Ostrel.Network": the process-wide counters of <see cref="NetworkPerformanceStatistics"/>
/// and <see cref="NetworkErrorReporter"/> as observable instruments, read only when a listener
/// (dotnet-counters, OpenTelemetry, a MeterListener) collects them, so the library's paths pay
/// nothing more. "ostrel.network.accepts" and "ostrel.network.connects" ({connection}),
/// "ostrel.network.receives" and "ostrel.network.sends" ({operation}, completed socket operations),
/// "ostrel.network.send_queue.blocks" ({block} held in send queues now) and "ostrel.network.errors"
/// ({error}, by "error.type").
/// </summary>
internal static class NetworkMetrics
{
    public const string MeterName = "Ostrel.Network";

    private static int s_published;

    /// <summary>Creates the meter once, when the counters are first used.</summary>
    public static void Publish()
    {
        if (Interlocked.Exchange(ref s_published, 1) != 0) return;
        var meter = new Meter(MeterName);
        meter.CreateObservableCounter("ostrel.network.accepts", () => (long)NetworkPerformanceStatistics.Instance.nAsyncSocketAcceptEnd, "{connection}", "Connections accepted");
        meter.CreateObservableCounter("ostrel.network.connects", () => (long)NetworkPerformanceStatistics.Instance.nAsyncSocketConnectEnd, "{connection}", "Outgoing connects completed");
        meter.CreateObservableCounter("ostrel.network.receives", () => (long)NetworkPerformanceStatistics.Instance.nAsyncRecvEnd, "{operation}", "Socket receives completed");
        meter.CreateObservableCounter("ostrel.network.sends", () => (long)NetworkPerformanceStatistics.Instance.nAsyncSendEnd, "{operation}", "Socket sends completed");
        meter.CreateObservableUpDownCounter("ostrel.network.send_queue.blocks", () => (long)NetworkPerformanceStatistics.Instance.nCacheBlock, "{block}", "Blocks held in send queues");
        meter.CreateObservableCounter("ostrel.network.errors", Errors, "{error}", "Socket failures and connections closed for a full queue or the connection limit");
    }

    private static IEnumerable<Measurement<long>> Errors()
    {
        var errors = NetworkErrorReporter.Instance;
        yield return Error(errors.nSocketAsyncConnectFailed, "connect_failed");
        yield return Error(errors.nAsyncSendFailure_SocketException, "send_failed");
        yield return Error(errors.nSendQueueFull, "send_queue_full");
        yield return Error(errors.nReceiveQueueFull, "receive_queue_full");
        yield return Error(errors.nAcceptFailed, "accept_failed");
        yield return Error(errors.nConnectionRefused, "connection_refused");
    }

    private static Measurement<long> Error(int count, string type) => new(count, new KeyValuePair<string, object?>("error.type", type));
}
