using AssemblyMain.Tests.Support;
using Platform;

namespace AssemblyMain.Tests.LaunchSequence;

public sealed class LaunchSequenceTests : LauncherTest
{

    /// <summary>The update check asked the content server for its pointer file.</summary>
    private bool UpdateChecked => RequestsFor(HotUpdateManager.SvrUpdatePathFileName) > 0;

    [Fact]
    public void A_start_without_consent_or_update_makes_the_screen_calls_in_order()
    {
        PublishConfig();
        ConsentGivenFor(DefaultVersion);
        var (_, screen) = CreateLaunchScene();

        RunUntil(() => SceneManager.ActiveSceneName == "MainScene", "the main scene");

        Assert.Equal("SetVersionInfo(App:1.0.0 Res:0)", screen.Calls[0]);
        Assert.Equal(
        [
            "SetVersionInfo",
            "OnHotUpdateFinish",
            "OnBeginLoadSceneBundle",
            "RefreshLoadSceneBundleProgress",
            "OnBeginLoadScene",
            "RefreshLoadSceneProgress",
        ], screen.CallNames());
        Assert.Equal("RefreshLoadSceneBundleProgress(1)", screen.Calls.Last(c => c.StartsWith("RefreshLoadSceneBundleProgress", StringComparison.Ordinal)));
        Assert.Equal("RefreshLoadSceneProgress(1)", screen.Calls[^1]);
        Assert.True(UpdateChecked);
    }

    [Fact]
    public void A_screen_that_overrides_nothing_still_reaches_the_main_scene()
    {
        PublishConfig();
        ConsentGivenFor(DefaultVersion);
        InstallGame();
        var screen = new SceneObject("LaunchUI").AddComponent<SilentLaunchUI>();
        new SceneObject("Launch").AddComponent<Launch>().launchUI = screen;

        RunUntil(() => SceneManager.ActiveSceneName == "MainScene", "the main scene");
    }

    [Fact]
    public void The_first_start_of_a_version_asks_for_consent_after_the_version_text_and_before_the_update_check()
    {
        PublishConfig();
        var (_, screen) = CreateLaunchScene();

        RunUntil(() => screen.Count("OnFirstOpen") == 1, "the consent question");
        RunFrames(20);
        Assert.Equal(["SetVersionInfo(App:1.0.0 Res:0)", "OnFirstOpen"], screen.Calls);
        Assert.False(UpdateChecked);

        AppConfig.Instance.IsFirstOpen = false;
        RunUntil(() => screen.Count("RefreshLoadSceneProgress") > 0, "the same run to go on");
        Assert.Equal(1, screen.Count("SetVersionInfo"));
        Assert.Equal(0, Prefs.GetInt("IsFirstOpen_1.0.0", 1));
    }

    [Fact]
    public void A_later_start_does_not_ask_again_and_a_new_app_version_does()
    {
        PublishConfig();
        PublishConfig(version: "1.1.0");
        var first = CreateLaunchScene(agreeAtOnce: true).Screen;
        RunUntil(() => first.Count("RefreshLoadSceneProgress") > 0, "the first start");
        Assert.Equal(1, first.Count("OnFirstOpen"));

        RestartProcess();
        var second = CreateLaunchScene(agreeAtOnce: true).Screen;
        RunUntil(() => second.Count("RefreshLoadSceneProgress") > 0, "the second start");
        Assert.Equal(0, second.Count("OnFirstOpen"));

        InstallPackage(DefaultAgent, "1.1.0");
        RestartProcess();
        var upgraded = CreateLaunchScene(agreeAtOnce: true).Screen;
        RunUntil(() => upgraded.Count("RefreshLoadSceneProgress") > 0, "the start of the new version");
        Assert.Equal(1, upgraded.Count("OnFirstOpen"));
        Assert.Equal("SetVersionInfo(App:1.1.0 Res:0)", upgraded.Calls[0]);
        Assert.Equal(0, Prefs.GetInt("IsFirstOpen_1.0.0", 1));
    }

    [Fact]
    public void The_back_key_opens_the_quit_question_in_every_phase()
    {
        PublishConfig();
        Server.Mirrors[0].Faults.Pause();
        Server.Mirrors[1].Faults.AnswerStatus = 500;
        Server.Mirrors[2].Faults.AnswerStatus = 500;
        var (launch, screen) = CreateLaunchScene();
        var presses = 0;
        void PressBack(string phase)
        {
            Driver.PressKey(KeyCode.Escape);
            RunFrames(1);
            Assert.True(screen.Count("OnEscBtnDown") == ++presses, "no quit question while " + phase);
        }

        RunUntil(() => Server.Mirrors[0].Requests.Count == 1, "the configuration requests");
        PressBack("configuring");

        Server.Mirrors[0].Faults.AnswerStatus = 500;
        Server.Mirrors[0].Faults.Resume();
        RunUntil(() => screen.LastErrorMessage is not null, "the configuration failure");
        PressBack("the error dialog is open");

        Server.Reset();
        screen.LastRetry!();
        RunUntil(() => screen.Count("OnFirstOpen") == 1, "the consent question");
        PressBack("asking for consent");

        launch.OnCheckUpdatedOK(HotUpdateStateType.DownloadManifestError, new UpdateCallbackProcess());
        PressBack("asking to retry");

        AppConfig.Instance.IsFirstOpen = false;
        RunUntil(() => screen.Count("RefreshLoadSceneProgress") > 0, "the end of the launch");
        PressBack("loading");
    }

    [Fact]
    public void A_configuration_failure_shows_the_message_and_retry_runs_the_whole_start_again()
    {
        PublishConfig(globalConfig: null);
        ConsentGivenFor(DefaultVersion);
        RecordingLaunchUI screen = null!;
        HoldEachBatchUntilEveryMirrorIsAsked(() => screen = CreateLaunchScene().Screen, "AppConfig.json", "GlobalConfig.json");

        RunUntil(() => screen.LastErrorMessage is not null, "the configuration failure");
        RunFrames(8);
        Assert.Equal(["ErrorTips(获取通用配置信息失败)"], screen.Calls);
        Assert.False(UpdateChecked);

        PublishConfig();
        HoldEachBatchUntilEveryMirrorIsAsked(screen.LastRetry!, "AppConfig.json", "GlobalConfig.json");
        RunUntil(() => screen.Count("RefreshLoadSceneProgress") > 0, "the retried start");
        Assert.Equal("SetVersionInfo(App:1.0.0 Res:0)", screen.Calls[1]);
        Assert.All(Server.Mirrors, m => Assert.Equal(2, m.Requests.Count(r => r.PathAndQuery.Contains("AppConfig.json"))));
    }

    [Fact]
    public void Under_review_the_update_check_is_skipped_and_the_manifest_loads_without_delay()
    {
        PublishConfig(appConfig: AppConfigJson(underReview: DefaultVersion));
        ConsentGivenFor(DefaultVersion);
        GameContent.Standard().WriteTo(Application.StreamingAssetsPath);
        var (_, screen) = CreateLaunchScene(withGame: false);

        RunUntil(() => screen.Count("OnHotUpdateFinish") == 1, "the decision");
        Assert.NotNull(ResourceManager.Instance._mainManifest);
        RunUntil(() => screen.Count("OnBeginLoadSceneBundle") == 1, "the main scene's bundles");
        Assert.False(UpdateChecked);
    }

    [Fact]
    public void A_development_run_goes_to_the_main_scene_after_a_second_without_bundles()
    {
        Application.IsEditor = true;
        PublishConfig();
        ConsentGivenFor(DefaultVersion);
        File.WriteAllText(Path.Combine(Resources.ResourcesPath, "MainScene.scene"), "{ \"objects\": [ { \"name\": \"Game\" } ] }");
        var (_, screen) = CreateLaunchScene(withGame: false);

        RunUntil(() => screen.Count("OnHotUpdateFinish") == 1, "the decision");
        var decided = Engine.Time;
        RunUntil(() => screen.Count("OnBeginLoadScene") == 1, "the main scene");
        Assert.Equal(1.0, Engine.Time - decided, 3);
        RunUntil(() => SceneManager.ActiveSceneName == "MainScene", "the main scene");

        Assert.Equal(["SetVersionInfo", "OnHotUpdateFinish", "OnBeginLoadScene", "RefreshLoadSceneProgress"], screen.CallNames());
        Assert.Equal("RefreshLoadSceneProgress(1)", screen.Calls[^1]);
        Assert.False(UpdateChecked);
        Assert.Empty(ResourceManager.Instance.CachedBundles);
        Assert.Null(ResourceManager.Instance._mainManifest);
    }

    [Theory]
    [InlineData(HotUpdateStateType.DownloadUpdateUrlError)]
    [InlineData(HotUpdateStateType.DownloadGameVersionError)]
    [InlineData(HotUpdateStateType.DownloadBundleListError)]
    [InlineData(HotUpdateStateType.DownloadAssetListError)]
    [InlineData(HotUpdateStateType.DownloadManifestError)]
    [InlineData(HotUpdateStateType.DownloadAssetBundleError)]
    public void A_retryable_failure_asks_and_the_answer_goes_back_through_the_record(HotUpdateStateType state)
    {
        var (launch, screen) = CreateLaunchScene();
        launch.SceneObject.SetActive(false);

        var cancelled = new UpdateCallbackProcess();
        launch.OnCheckUpdatedOK(state, cancelled);
        Assert.False(cancelled.m_confirmed);
        screen.LastRetryCancel!();
        Assert.Equal((true, false), (cancelled.m_confirmed, cancelled.m_shouldContinue));

        var confirmed = new UpdateCallbackProcess();
        launch.OnCheckUpdatedOK(state, confirmed);
        screen.LastRetryConfirm!();
        Assert.Equal((true, true), (confirmed.m_confirmed, confirmed.m_shouldContinue));
        Assert.Equal([$"OnAskRetry({state})", $"OnAskRetry({state})"], screen.Calls);
    }

    [Theory]
    [InlineData(HotUpdateStateType.NeedUpdate, "OnHotUpdateBegin")]
    [InlineData(HotUpdateStateType.UpdateFailed, "OnHotUpdateFailed(DownloadAssetBundleError)")]
    [InlineData(HotUpdateStateType.Idle, null)]
    [InlineData(HotUpdateStateType.BeginCheckUpdate, null)]
    [InlineData(HotUpdateStateType.NeedDownloadAPP, null)]
    [InlineData(HotUpdateStateType.DownloadAppError, null)]
    public void Other_outcomes_make_their_one_screen_call_or_none(HotUpdateStateType state, string? expected)
    {
        var (launch, screen) = CreateLaunchScene();
        launch.SceneObject.SetActive(false);

        launch.OnCheckUpdatedOK(state, null);

        Assert.Equal(expected is null ? [] : [expected], screen.Calls);
    }

    [Theory]
    [InlineData(HotUpdateStateType.NoUpdate)]
    [InlineData(HotUpdateStateType.UpdateCompeleted)]
    public void After_the_update_the_manifest_load_starts_one_second_later(HotUpdateStateType state)
    {
        // Without agent information the start sequence ends at its first step and stays out of the way.
        InstallPackage(DefaultAgent, DefaultVersion, agentPackageInfo: null);
        HotUpdateManager.Instance.InitLocalPath();
        var (launch, screen) = CreateLaunchScene();

        launch.OnCheckUpdatedOK(state, null);
        Assert.Equal(["OnHotUpdateFinish"], screen.Calls);
        RunFrames(3);
        Assert.Null(ResourceManager.Instance._mainManifest);
        RunFrames(1);
        Assert.NotNull(ResourceManager.Instance._mainManifest);
    }

    [Theory]
    [InlineData(true, "6", true, false, true)]
    [InlineData(true, "6", false, false, false)]
    [InlineData(false, "6", true, false, false)]
    [InlineData(true, "TestOnline", false, true, true)]
    [InlineData(true, "6", false, true, true)]
    [InlineData(true, "8", true, true, false)]
    public void The_reporter_follows_the_debug_switch_or_on_failure_the_agent(bool reporterActive, string agent, bool isDebug, bool configFails, bool expectedActive)
    {
        var reporter = new SceneObject("Reporter");
        reporter.SetActive(reporterActive);
        InstallPackage(agent, DefaultVersion);
        ConsentGivenFor(DefaultVersion);
        PublishConfig(agent: agent, appConfig: AppConfigJson(agent: agent, isDebug: isDebug), globalConfig: configFails ? null : "{}");
        var (_, screen) = CreateLaunchScene();

        RunUntil(() => screen.LastErrorMessage is not null || screen.Count("RefreshLoadSceneProgress") > 0, "the launch to settle");

        Assert.Equal(configFails, screen.LastErrorMessage is not null);
        // An inactive reporter is not found, so it stays as it was.
        Assert.Equal(expectedActive, reporter.ActiveSelf);
    }

    [Fact]
    public void A_reporter_switched_off_by_a_failed_run_is_not_found_by_the_retry()
    {
        var reporter = new SceneObject("Reporter");
        InstallPackage("8", DefaultVersion);
        ConsentGivenFor(DefaultVersion);
        PublishConfig(agent: "8", appConfig: AppConfigJson(agent: "8", isDebug: true), globalConfig: null);
        var (_, screen) = CreateLaunchScene();
        RunUntil(() => screen.LastErrorMessage is not null, "the configuration failure");
        Assert.False(reporter.ActiveSelf);

        PublishConfig(agent: "8", appConfig: AppConfigJson(agent: "8", isDebug: true));
        screen.LastRetry!();
        RunUntil(() => screen.Count("RefreshLoadSceneProgress") > 0, "the retried start");

        Assert.True(AppConfig.Instance.IsDebug);
        Assert.False(reporter.ActiveSelf);
    }

    private sealed class SilentLaunchUI : LaunchUIBase;

    private HeadlessDriver Driver => (HeadlessDriver)Engine.Driver;
}
