/*
 * Feeds the launch screen's progress calls directly and checks the total, bar, percentage, hints
 * and the moment the main scene may take over. The total is 0.9 of the update, 0.02 of the bundles
 * and 0.08 of the scene, and the label cuts off decimals. High scene progress starts a switch hint
 * that later fills the bar, while the screen holds the switch until the fire is out or a limit
 * passes. Several tests step frames to let these timed parts run, so their frame counts matter.
 */
namespace LaunchScreen.Tests;

/// <summary>The overall progress of the launch screen: weights of the three phases, the percentage label and the scene-switch hint.</summary>
public sealed class ProgressTests : LaunchScreenTest
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, "0%")]
    [InlineData(0.5f, 0f, 0f, 0.45f, "45%")]
    [InlineData(1f, 0f, 0f, 0.9f, "90%")]
    [InlineData(1f, 1f, 0f, 0.92f, "92%")]
    [InlineData(1f, 1f, 0.9f, 0.992f, "99%")]
    [InlineData(1f, 1f, 1f, 1f, "100%")]
    public void The_bar_weighs_update_bundles_and_scene_nine_tenths_two_and_eight_hundredths(float update, float bundles, float scene, float total, string percent)
    {
        // For update 1, bundles 1 and scene 0.9 the total is 0.9 + 0.02 + 0.072 = 0.992, shown as
        // 99%.
        UI.OnDownloadProgress(update, "");
        UI.RefreshLoadSceneBundleProgress(bundles);
        UI.RefreshLoadSceneProgress(scene);

        Assert.Equal(total, UI.TotalProgress, 5);
        Assert.Equal(total, Loading._progressSlider.Value, 5);
        Assert.Equal(percent, Loading._percentText.Value);
    }

    [Fact]
    public void The_finished_update_counts_fully_and_says_so()
    {
        UI.OnHotUpdateBegin();
        UI.OnDownloadProgress(0.4f, "系统内容更新，请耐心等待！\n努力下载更新中: 0.40MB / 1.00MB  12.00 KB/秒");
        Assert.Equal("36%", Loading._percentText.Value);

        // The last report stood at 0.4, worth 36%; finishing must count the update as complete
        // without a report of 1.
        UI.OnHotUpdateFinish();
        Assert.Equal(0.9f, UI.TotalProgress, 5);
        Assert.Equal("已完成更新", Loading._hintText.Value);
    }

    [Fact]
    public void Scene_progress_never_moves_back_and_starts_the_switch_hint_once()
    {
        UI.OnHotUpdateFinish();
        UI.RefreshLoadSceneBundleProgress(1);

        UI.RefreshLoadSceneProgress(0.5f);
        Assert.Equal(0.96f, UI.TotalProgress, 5);
        // 0.4 would give 0.952, so the total staying at 0.96 shows that the lower value is
        // ignored.
        UI.RefreshLoadSceneProgress(0.4f);
        Assert.Equal(0.96f, UI.TotalProgress, 5);
        Assert.False(UI.IsSwitchingScene);

        UI.RefreshLoadSceneProgress(0.95f);
        Assert.True(UI.IsSwitchingScene);
        Assert.Equal("主场景加载完毕，即将跳转...", Loading._hintText.Value);
        // Replaces the switch hint, so a second hint task started by the 0.97 below would betray
        // itself by putting the old text back.
        UI.OnBeginLoadScene();
        UI.RefreshLoadSceneProgress(0.97f);
        Assert.Equal("正在加载主场景...", Loading._hintText.Value);

        // One second later the hint task fills the bar; no second hint task was started by 0.97.
        Step(3);
        // Still 0.92 + 0.97 * 0.08 = 0.9976 here; two frames later the hint task has filled the
        // bar.
        Assert.Equal(0.9976f, UI.TotalProgress, 4);
        Step(2);
        Assert.Equal(1f, UI.TotalProgress, 5);
        Assert.Equal("100%", Loading._percentText.Value);
        Assert.Equal("正在加载主场景...", Loading._hintText.Value);
    }

    [Fact]
    public void The_main_scene_may_come_once_the_fire_is_out()
    {
        UI.OnHotUpdateFinish();
        UI.RefreshLoadSceneBundleProgress(1);
        Assert.False(UI.CanSwitchScene);

        UI.RefreshLoadSceneProgress(0.9f);
        Assert.False(UI.CanSwitchScene);
        // Loading alone is not enough: the switch waits for the ending to play, which must be done
        // within 40 frames.
        Engine.RunUntil(() => UI.CanSwitchScene, 40);

        Assert.True(Loading.IsFireOut);
        Assert.Equal("100%", Loading._percentText.Value);
    }

    [Fact]
    public void Without_an_ending_to_play_the_main_scene_comes_after_the_hold_limit()
    {
        // The engine's stop lies beyond the road: it never arrives and no fire goes out.
        Loading._carEndPos = new System.Numerics.Vector2(100_000, Loading._carEndPos.Y);
        UI.OnHotUpdateFinish();
        UI.RefreshLoadSceneBundleProgress(1);
        UI.RefreshLoadSceneProgress(0.9f);

        // After nine frames the screen still holds and after eleven it lets go, though the fire
        // burns on. This limit keeps a launch from waiting forever for an ending that cannot come.
        Step(9);
        Assert.False(UI.CanSwitchScene);
        Step(2);
        Assert.True(UI.CanSwitchScene);
        Assert.False(Loading.IsFireOut);
    }

    [Fact]
    public void The_retry_of_a_failed_launch_starts_the_bar_again_from_nothing()
    {
        UI.OnHotUpdateFinish();
        UI.RefreshLoadSceneBundleProgress(1);
        // Starts the switch hint, so the retry below happens with its task already under way.
        UI.RefreshLoadSceneProgress(0.95f);
        Step(2);
        var retried = 0;
        UI.ErrorTips("加载主场景失败", () => retried++);
        Step(2);

        // The right button resets the screen and calls the retry action once.
        Click(UI._simpleDialog._rightBtn);

        Assert.Equal(1, retried);
        Assert.Equal(0f, UI.TotalProgress);
        Assert.Equal(0f, Loading._progressSlider.Value);
        Assert.False(UI.IsSwitchingScene);
        Assert.False(Loading.IsCarReachEnd);
        // 0.05 * 0.9 = 0.045, cut to 4%.
        UI.OnDownloadProgress(0.05f, "");
        Assert.Equal("4%", Loading._percentText.Value);
        // Long enough for the hint task of the failed launch to fill the bar if it had survived
        // the reset; the label must stay at 4%.
        Step(70);
        Assert.Equal("4%", Loading._percentText.Value);
        UI.OnHotUpdateFinish();
        // The same 0.95 as before the retry must start the switch again, so both the scene
        // progress and the switch flag have to be cleared by the reset.
        UI.RefreshLoadSceneProgress(0.95f);
        Assert.True(UI.IsSwitchingScene);
    }

    [Fact]
    public void A_report_over_nothing_to_download_leaves_the_bar_where_the_update_starts()
    {
        // Zero bytes of zero make 0 / 0, which is NaN for floats; it must count as no progress and
        // not spread into the total.
        UI.OnDownloadProgress(float.NaN, "努力下载更新中: 0.00MB / 0.00MB  0.00 KB/秒");
        Assert.Equal("0%", Loading._percentText.Value);
    }

    [Fact]
    public void The_reporter_started_by_the_update_feeds_the_bar_and_its_last_report_says_the_update_is_done()
    {
        UI.OnHotUpdateBegin();
        Step(1);
        Assert.StartsWith("系统内容更新，请耐心等待！\n努力下载更新中: 0.00MB / 0.00MB  0.00 KB/秒", Loading._hintText.Value);
        UI.OnHotUpdateFinish();
        // Frames after the finish let the stopped reporter send what it still has; the last word
        // must be the finished text at 90%, the update's full share.
        Step(2);
        Assert.Equal(("已完成更新", "90%"), (Loading._hintText.Value, Loading._percentText.Value));
    }

    [Fact]
    public void A_bar_at_nine_hundred_ninety_nine_thousandths_reads_ninety_nine_percent()
    {
        // 99.9 is cut, not rounded, so 100% appears only on a full bar.
        Loading.RefreshProgress(0.999f);
        Assert.Equal("99%", Loading._percentText.Value);
    }

    [Fact]
    public void The_loading_phases_show_their_hints()
    {
        UI.OnBeginLoadSceneBundle();
        Assert.Equal("正在加载资源...", Loading._hintText.Value);
        UI.OnBeginLoadScene();
        Assert.Equal("正在加载主场景...", Loading._hintText.Value);
    }

    [Fact]
    public void A_package_download_shows_its_own_progress_and_sizes()
    {
        UI.OnHotUpdateFinish();
        // The package download starts from an empty bar and label, even though the finished update
        // had left 90%.
        UI.OnBeginDownloadApp();
        Assert.Equal("", Loading._percentText.Value);
        Assert.Equal(0, Loading._progressSlider.Value);

        // 12.5 of 50 MB is 0.25, shown as 25%: this progress fills the bar by itself and is not
        // weighted by 0.9.
        UI.RefreshDownloadAppProgress(12.5f, 50f, 0.25f);
        Assert.Equal("25%", Loading._percentText.Value);
        Assert.Equal("正在下载：12.50MB / 50.00MB", Loading._hintText.Value);
    }
}
