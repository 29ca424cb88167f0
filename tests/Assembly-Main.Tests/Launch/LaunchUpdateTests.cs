using AssemblyMain.Tests.Support;
using Platform;

namespace AssemblyMain.Tests.LaunchSequence;

public sealed class LaunchUpdateTests : LauncherTest
{
    [Fact]
    public void A_first_start_downloads_the_game_shows_the_update_begin_and_end_and_opens_the_main_scene()
    {
        PublishConfig();
        PublishGame(GameContent.Standard());
        ConsentGivenFor(DefaultVersion);
        var (_, screen) = CreateLaunchScene(withGame: false);

        RunUntil(() => SceneManager.ActiveSceneName == "MainScene", "the main scene");

        Assert.Equal(["SetVersionInfo(App:1.0.0 Res:0)", "OnHotUpdateBegin", "OnHotUpdateFinish"], screen.Calls.Take(3));
        Assert.True(File.Exists(Path.Combine(UpdateDirectory, GameContent.CodeBundle)));
        Assert.Equal("App:1.0.0 Res:1", AppConfig.Instance.GameVersionText);
    }

    [Fact]
    public void A_failed_bundle_asks_through_the_screen_and_its_confirm_retries_the_download()
    {
        PublishConfig();
        PublishGame(GameContent.Standard());
        Server.Mirrors[0].Faults.PathFilter = "/" + GameContent.CodeBundle;
        Server.Mirrors[0].Faults.FailNext(1);
        ConsentGivenFor(DefaultVersion);
        var (_, screen) = CreateLaunchScene(withGame: false);

        RunUntil(() => screen.LastRetryConfirm is not null, "the retry question");
        Assert.Equal("OnAskRetry(DownloadAssetBundleError)", screen.Calls[^1]);
        screen.LastRetryConfirm!();
        RunUntil(() => SceneManager.ActiveSceneName == "MainScene", "the main scene");

        Assert.Equal(1, screen.Count("OnHotUpdateFinish"));
        Assert.True(File.Exists(Path.Combine(UpdateDirectory, GameContent.CodeBundle)));
    }
}
