using AssemblyMain.Tests.Support;

namespace AssemblyMain.Tests.LaunchSequence;

public sealed class LaunchUpdateTests : LauncherTest
{
    [Fact]
    public void A_first_start_downloads_the_update_shows_its_begin_and_end_and_goes_on_to_the_manifest()
    {
        PublishConfig();
        new UpdateFolder(ContentPath).Add("gamedll").Add("main_scene", seed: 2).Publish();
        ConsentGivenFor(DefaultVersion);
        var (_, screen) = CreateLaunchScene();

        RunUntil(() => screen.Count("RefreshLoadSceneProgress") > 0, "the main scene stage");

        Assert.Equal(["SetVersionInfo(App:1.0.0 Res:0)", "OnHotUpdateBegin", "OnHotUpdateFinish"], screen.Calls.Take(3));
        Assert.True(File.Exists(Path.Combine(UpdateDirectory, "gamedll")));
        Assert.True(File.Exists(Path.Combine(UpdateDirectory, "main_scene")));
        Assert.Equal("App:1.0.0 Res:1", AppConfig.Instance.GameVersionText);
    }

    [Fact]
    public void A_failed_bundle_asks_through_the_screen_and_its_confirm_retries_the_download()
    {
        PublishConfig();
        new UpdateFolder(ContentPath).Add("main").Publish();
        Server.Mirrors[0].Faults.PathFilter = "/main";
        Server.Mirrors[0].Faults.FailNext(1);
        ConsentGivenFor(DefaultVersion);
        var (_, screen) = CreateLaunchScene();

        RunUntil(() => screen.LastRetryConfirm is not null, "the retry question");
        Assert.Equal("OnAskRetry(DownloadAssetBundleError)", screen.Calls[^1]);
        screen.LastRetryConfirm!();
        RunUntil(() => screen.Count("RefreshLoadSceneProgress") > 0, "the main scene stage");

        Assert.Equal(1, screen.Count("OnHotUpdateFinish"));
        Assert.True(File.Exists(Path.Combine(UpdateDirectory, "main")));
    }
}
