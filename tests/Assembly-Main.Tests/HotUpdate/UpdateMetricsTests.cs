/*
 * Subscribes a MeterListener to the launcher's update meter and checks what an update with one
 * failed transfer, and then an idle check, report. The callbacks pass measurements through Record
 * into one list, which Measured reads by instrument name. Both take the same lock, because
 * measurements can arrive from transfer threads.
 */
using System.Diagnostics.Metrics;
using AssemblyMain.Tests.Support;
using static HotUpdateStateType;

namespace AssemblyMain.Tests.HotUpdate;

/// <summary>The meter "Launcher.Update" read by a MeterListener while real checks run against the content server.</summary>
public sealed class UpdateMetricsTests : UpdateCheckTest
{
    private readonly List<(string Instrument, double Value, string? Tag)> _measured = [];
    private MeterListener _listener = null!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        _listener = new MeterListener
        {
            InstrumentPublished = (instrument, l) =>
            {
                // The listener is told of instruments from every meter in the process, so those of
                // other meters are left disabled.
                if (instrument.Meter.Name == "Launcher.Update") l.EnableMeasurementEvents(instrument);
            },
        };
        // Callbacks are registered per number type, and before Start; long values widen to double
        // so that both share one list.
        _listener.SetMeasurementEventCallback<long>((i, v, t, _) => Record(i, v, t));
        _listener.SetMeasurementEventCallback<double>((i, v, t, _) => Record(i, v, t));
        _listener.Start();
    }

    public override async Task DisposeAsync()
    {
        _listener.Dispose();
        await base.DisposeAsync();
    }

    private void Record(Instrument instrument, double value, ReadOnlySpan<KeyValuePair<string, object?>> tags)
    {
        // Keeps the first tag's value if it is a string; otherwise the tag is null.
        var tag = tags.Length > 0 ? tags[0].Value as string : null;
        lock (_measured) _measured.Add((instrument.Name, value, tag));
    }

    private (double Value, string? Tag)[] Measured(string instrument)
    {
        lock (_measured) return _measured.Where(m => m.Instrument == "launcher.update." + instrument).Select(m => (m.Value, m.Tag)).ToArray();
    }

    [Fact]
    public void An_update_with_a_retried_transfer_counts_its_bytes_bundles_retry_speed_and_duration_and_the_next_check_nothing_to_update()
    {
        Update.AddRaw("main_a", new byte[30_000]).AddRaw("main_b", Enumerable.Range(0, 20_000).Select(i => (byte)i).ToArray()).Publish();
        ContentMirror.Faults.PathFilter = "/main_b";
        ContentMirror.Faults.CutAfterBytes = 4096;
        Answer = _ =>
        {
            ContentMirror.Faults.Clear();
            return true;
        };

        RunCheck();

        Assert.Equal([NeedUpdate, DownloadAssetBundleError, UpdateCompeleted], States);
        // 30,000 + 20,000: the 4,096 bytes received before the cut are not counted twice.
        Assert.Equal(50_000, Measured("bytes").Sum(m => m.Value));
        Assert.Equal(2, Measured("bundles").Sum(m => m.Value));
        Assert.Equal([(1d, "DownloadAssetBundleError")], Measured("retries"));
        Assert.All(Measured("download_speed"), m => Assert.True(m.Value > 0));
        Assert.NotEmpty(Measured("download_speed"));
        Assert.Equal(["updated"], Measured("duration").Select(m => m.Tag));

        RunCheck();

        Assert.Equal(["updated", "no_update"], Measured("duration").Select(m => m.Tag));
        // Still two: the second check transfers nothing and adds just its duration.
        Assert.Equal(2, Measured("bundles").Sum(m => m.Value));
    }
}
