using System.Diagnostics;
using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Http;

namespace ContentServer;

/// <summary>
/// The meter "ContentServer": requests answered (counter "contentserver.requests") and their
/// duration (histogram "contentserver.request.duration", seconds), tagged with the method, the
/// status code and the mirror's port. Readable by dotnet-counters, a MeterListener and the
/// Prometheus endpoint of --metrics-port.
/// </summary>
public static class ContentServerMetrics
{
    public const string MeterName = "ContentServer";

    private static readonly Meter s_meter = new(MeterName);
    private static readonly Counter<long> s_requests = s_meter.CreateCounter<long>("contentserver.requests", "{request}", "Requests answered");
    private static readonly Histogram<double> s_duration = s_meter.CreateHistogram<double>("contentserver.request.duration", "s", "Time from a request's arrival to the end of its answer",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.005, 0.01, 0.025, 0.05, 0.075, 0.1, 0.25, 0.5, 0.75, 1, 2.5, 5, 7.5, 10, 30, 60] });

    /// <summary>Middleware that records every request of a mirror on <paramref name="port"/>.</summary>
    public static Func<HttpContext, RequestDelegate, Task> Recorder(Func<int> port) => async (context, next) =>
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            var tags = new TagList
            {
                { "http.request.method", context.Request.Method },
                { "http.response.status_code", context.Response.StatusCode },
                { "server.port", port() },
            };
            s_requests.Add(1, tags);
            s_duration.Record(Stopwatch.GetElapsedTime(started).TotalSeconds, tags);
        }
    };
}
