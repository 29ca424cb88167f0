using System.Diagnostics;
using System.Diagnostics.Metrics;
using Ostrel.Network;

namespace GameServer;

/// <summary>
/// The meter "GameServer": requests handled (counter "gameserver.requests") and the time their
/// handling took (histogram "gameserver.request.duration", seconds), tagged with the request
/// ("gameserver.request.type": join, extinguished, leaderboard, next_round, pause) and the server's
/// port. Readable by dotnet-counters, a MeterListener and the Prometheus endpoint of --metrics-port.
/// </summary>
public static class GameServerMetrics
{
    public const string MeterName = "GameServer";

    private static readonly Meter s_meter = new(MeterName);
    private static readonly Counter<long> s_requests = s_meter.CreateCounter<long>("gameserver.requests", "{request}", "Requests of players handled");
    private static readonly Histogram<double> s_duration = s_meter.CreateHistogram<double>("gameserver.request.duration", "s", "Time a request's handling took",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0001, 0.0005, 0.001, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1] });

    /// <summary><paramref name="handle"/>, counted and timed as a request of <paramref name="type"/> on the server of <paramref name="port"/>.</summary>
    public static OnPacketReceive Timed(string type, Func<int> port, OnPacketReceive handle) => (reader, state) =>
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            handle(reader, state);
        }
        finally
        {
            var tags = new TagList { { "gameserver.request.type", type }, { "server.port", port() } };
            s_requests.Add(1, tags);
            s_duration.Record(Stopwatch.GetElapsedTime(started).TotalSeconds, tags);
        }
    };
}
