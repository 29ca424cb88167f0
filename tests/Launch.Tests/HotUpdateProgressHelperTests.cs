/*
 * Feeds byte counts by hand into the HotUpdateManager singleton, steps a headless engine, and
 * checks the progress and hint pairs that HotUpdateProgressHelper hands to its callback. The tests
 * set NeedDownloadBytes, start the refresh with a callback that fills the shared report list, and
 * mostly go through ReportAfter, which changes the downloaded bytes and waits for the next entry.
 * The manager is reset before the helper is made and again after the engine is gone, so counts
 * from one test do not reach the next.
 */
using Platform;

namespace LaunchScreen.Tests.Download;

[Collection(LaunchCollection.Name)]
public sealed class HotUpdateProgressHelperTests : IDisposable
{
    private const int MB = 1024 * 1024;

    // Frames of a tenth of a second: each report period is two frames.
    private readonly Engine _engine = Engine.CreateHeadless(0.1f);
    private readonly List<(float Progress, string Hint)> _reports = [];
    private readonly HotUpdateProgressHelper _helper;

    public HotUpdateProgressHelperTests()
    {
        HotUpdateManager.ResetInstance();
        _helper = new SceneObject("Progress").AddComponent<HotUpdateProgressHelper>();
    }

    private static HotUpdateManager Manager => HotUpdateManager.Instance;

    public void Dispose()
    {
        _engine.Dispose();
        HotUpdateManager.ResetInstance();
    }

    private static string Hint(string sizes, string speed) => "系统内容更新，请耐心等待！\n努力下载更新中: " + sizes + "  " + speed;

    /// <summary>Sets the downloaded bytes, then runs frames until the next report is out.</summary>
    private (float Progress, string Hint) ReportAfter(ulong downloaded)
    {
        // The bytes are set before the wait, so the next report already sees them; the list length
        // taken beforehand tells a new report from earlier ones. Ten frames are five periods,
        // ample for one report.
        Manager.m_bytesDownloaded = downloaded;
        var before = _reports.Count;
        Assert.True(_engine.RunUntil(() => _reports.Count > before, 10), "a report within a period");
        return _reports[^1];
    }

    [Fact]
    public void Each_period_reports_the_amounts_and_the_speed_over_the_nominal_period()
    {
        Manager.NeedDownloadBytes = 10 * MB;
        _helper.BeginRefreshProgress((progress, hint) => _reports.Add((progress, hint)));

        // The first report only sets the base for the speed. The second finds 300 KB more after a
        // nominal 0.2 s: 300 / 0.2 = 1500 KB/s, and 1500 / 1024 gives 1.46 MB.
        ReportAfter((ulong)(2.5 * MB) - 300 * 1024);
        var (progress, hint) = ReportAfter((ulong)(2.5 * MB));

        Assert.Equal(0.25f, progress);
        Assert.Equal(Hint("2.50MB / 10.00MB", "1.46 MB/秒"), hint);
    }

    [Theory]
    [InlineData(0UL, "0.00 KB/秒")]
    [InlineData(1024UL, "5.00 KB/秒")]
    // 209,715 bytes in a period are 1023.999 KB/s, just below the unit's change (two decimals round it up).
    [InlineData(209_715UL, "1024.00 KB/秒")]
    [InlineData(209_716UL, "1.00 MB/秒")]
    public void The_speed_is_shown_in_kilobytes_below_1024_per_second_and_in_megabytes_from_there(ulong bytesInThePeriod, string speed)
    {
        Manager.NeedDownloadBytes = 10 * MB;
        _helper.BeginRefreshProgress((progress, hint) => _reports.Add((progress, hint)));

        // The first report measures against zero bytes, so the downloaded total is also the amount
        // of the period: 1024 bytes are 1 KB in 0.2 s, or 5 KB/s.
        var (_, hint) = ReportAfter(bytesInThePeriod);

        Assert.EndsWith(speed, hint, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0f, "0.00 KB/秒")]
    [InlineData(1023.99f, "1023.99 KB/秒")]
    [InlineData(1024f, "1.00 MB/秒")]
    [InlineData(1500f, "1.46 MB/秒")]
    public void The_speed_changes_to_megabytes_at_exactly_1024_KB_per_second(float kilobytesPerSecond, string shown) =>
        Assert.Equal(shown, HotUpdateProgressHelper.SpeedText(kilobytesPerSecond));

    [Fact]
    public void A_stop_during_a_period_lets_its_report_out_followed_at_once_by_the_final_one()
    {
        Manager.NeedDownloadBytes = 4 * MB;
        _helper.BeginRefreshProgress((progress, hint) => _reports.Add((progress, hint)));
        ReportAfter(MB);
        Manager.m_bytesDownloaded = 2 * MB;

        // The stop comes after the count rose to 2 MB of 4 but before the period ended, so the
        // pending report still shows 0.5. Ten further frames prove that nothing follows the final
        // one.
        _helper.StopRefreshProgress();
        _engine.Step(10);

        Assert.Equal(3, _reports.Count);
        Assert.Equal(0.5f, _reports[1].Progress);
        Assert.Equal((1f, "已完成更新"), _reports[2]);
    }

    [Fact]
    public void Bytes_fetched_again_count_again_so_the_progress_can_pass_one()
    {
        Manager.NeedDownloadBytes = MB;
        _helper.BeginRefreshProgress((progress, hint) => _reports.Add((progress, hint)));

        var (progress, hint) = ReportAfter((ulong)(1.5 * MB));

        Assert.Equal(1.5f, progress);
        // With an empty speed the hint ends in the two separating spaces; cutting them leaves the
        // text up to the sizes.
        Assert.StartsWith(Hint("1.50MB / 1.00MB", "")[..^2], hint, StringComparison.Ordinal);
    }

    [Fact]
    public void The_first_report_comes_one_period_after_the_start_and_two_starts_both_report()
    {
        Manager.NeedDownloadBytes = MB;
        _helper.BeginRefreshProgress((progress, hint) => _reports.Add((progress, hint)));
        _helper.BeginRefreshProgress((progress, hint) => _reports.Add((progress, hint)));

        // One frame is half a period, so nothing may be out yet. After three frames each start has
        // reported once.
        _engine.Step();
        Assert.Empty(_reports);
        _engine.Step(2);

        Assert.Equal(2, _reports.Count);
    }
}
