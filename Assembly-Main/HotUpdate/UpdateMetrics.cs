using System.Diagnostics.Metrics;

/// <summary>
/// The meter "Launcher.Update": what the hot update moved and how long it took, for
/// dotnet-counters, OpenTelemetry or a MeterListener in the launcher's process.
/// "launcher.update.bytes" (By) bytes of the bundles and patches each download pass finished; "launcher.update.bundles"
/// ({bundle}) bundles and patches stored; "launcher.update.retries" ({retry}) retries the user
/// or the automation chose, by "launcher.update.failure" (the failed step); the histograms
/// "launcher.update.download_speed" (By/s, one per download pass) and "launcher.update.duration"
/// (s, one per check, by "launcher.update.outcome": no_update, updated, failed).
/// </summary>
internal static class UpdateMetrics
{
    public const string MeterName = "Launcher.Update";

    private static readonly Meter s_meter = new(MeterName);
    private static readonly Counter<long> s_bytes = s_meter.CreateCounter<long>("launcher.update.bytes", "By", "Bytes of the bundles and patches a download pass finished");
    private static readonly Counter<long> s_bundles = s_meter.CreateCounter<long>("launcher.update.bundles", "{bundle}", "Bundles and patches downloaded and stored");
    private static readonly Counter<long> s_retries = s_meter.CreateCounter<long>("launcher.update.retries", "{retry}", "Failed steps of the update tried again");
    private static readonly Histogram<double> s_speed = s_meter.CreateHistogram<double>("launcher.update.download_speed", "By/s", "Bytes a second of a download pass");
    private static readonly Histogram<double> s_duration = s_meter.CreateHistogram<double>("launcher.update.duration", "s", "Time from the start of an update check to its outcome");

    public static void Stored() => s_bundles.Add(1);

    public static void Retried(HotUpdateStateType failure) => s_retries.Add(1, new KeyValuePair<string, object?>("launcher.update.failure", failure.ToString()));

    /// <summary>A download pass that received <paramref name="bytes"/> in <paramref name="elapsed"/>.</summary>
    public static void Downloaded(long bytes, TimeSpan elapsed)
    {
        if (bytes <= 0) return;
        s_bytes.Add(bytes);
        var seconds = elapsed.TotalSeconds;
        if (seconds > 0) s_speed.Record(bytes / seconds);
    }

    /// <summary><paramref name="callback"/>, recording the check's duration on <paramref name="clock"/> at its first outcome.</summary>
    public static UpdateCheckCallback Timed(UpdateCheckCallback callback, TimeProvider clock)
    {
        var startedAt = clock.GetTimestamp();
        var recorded = false;
        return (state, answer) =>
        {
            var outcome = state switch
            {
                HotUpdateStateType.NoUpdate => "no_update",
                HotUpdateStateType.UpdateCompeleted => "updated",
                HotUpdateStateType.UpdateFailed => "failed",
                _ => null,
            };
            if (outcome is not null && !recorded)
            {
                recorded = true;
                s_duration.Record(clock.GetElapsedTime(startedAt).TotalSeconds, new KeyValuePair<string, object?>("launcher.update.outcome", outcome));
            }
            callback(state, answer);
        };
    }
}
