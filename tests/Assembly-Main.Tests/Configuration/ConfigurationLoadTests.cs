using AssemblyMain.Tests.Support;
using Microsoft.Extensions.Time.Testing;
using Platform;

namespace AssemblyMain.Tests.Configuration;

public sealed class ConfigurationLoadTests : LauncherTest
{
    private readonly List<string> _failures = [];

    private static AppConfig Config => AppConfig.Instance;

    [Fact]
    public void A_complete_load_fills_the_record_from_package_server_and_notice()
    {
        PublishConfig(appConfig: AppConfigJson(isDebug: true), notice: "{\"gonggao\":\"g\",\"guanyu\":\"a\",\"vx\":\"w\",\"xieyi\":\"terms###Update### new\",\"yinsi\":\"policy\"}");

        Load();

        Assert.Empty(_failures);
        Assert.True(Config.isLoaded);
        Assert.Equal(DefaultAgent, Config.Agent);
        Assert.Equal(DefaultVersion, Config.AppVersion);
        Assert.True(Config.IsDebug);
        Assert.Equal(WebABUrl, Config.WebABUrl);
        Assert.Equal(WebABUrl + "1.0.0/Package/Android/", Config.WebABPackagePlatformUrl);
        Assert.Equal("{\"any\":1}", Config.svrGlobalConfigStr);
        Assert.Equal(("g", "a", "w", "terms", "new", "policy"), (Config.gonggao, Config.guanyu, Config.vx, Config.xieyi, Config.ServiceAgreementUpdateInfo, Config.yinsi));
        Assert.True(Logged("OMRK =====> agentPackageInfo: {"));
        Assert.True(Logged("OMRK =====> Agent: 6"));
        Assert.True(Logged("GetNotice: " + WebABUrl + "1.0.0/Notice/6/notice.ab"));
    }

    [Fact]
    public void Every_request_of_a_batch_goes_to_all_three_mirrors_with_the_millisecond_stamp()
    {
        PublishConfig();
        Coroutine running = null!;
        HoldEachBatchUntilEveryMirrorIsAsked(() => running = StartLoad(), "AppConfig.json", "GlobalConfig.json");
        RunUntil(() => running.IsFinished, "the configuration load");

        foreach (var mirror in Server.Mirrors)
        {
            var paths = mirror.Requests.Select(r => r.PathAndQuery).ToArray();
            Assert.Contains(paths, p => System.Text.RegularExpressions.Regex.IsMatch(p, @"^/Dorv1\.0\.0/json/6/AppConfig\.json\?time=\d{1,3}$"));
            Assert.Contains(paths, p => System.Text.RegularExpressions.Regex.IsMatch(p, @"^/Dorv1\.0\.0/GlobalConfig\.json\?time=\d{1,3}$"));
        }
    }

    [Fact]
    public void When_the_first_mirror_fails_the_second_answers_without_waiting_for_the_third()
    {
        PublishConfig();
        Server.Mirrors[0].Faults.AnswerStatus = 500;
        Server.Mirrors[2].Faults.Pause();

        Load();

        Assert.Empty(_failures);
        Assert.True(Logged("请求成功，保存配置, url: " + Server.BaseUrls[1] + "/Dorv1.0.0/json/6/AppConfig.json"));
        Assert.True(Logged("请求成功，保存配置, url: " + Server.BaseUrls[1] + "/Dorv1.0.0/GlobalConfig.json"));
        Server.Mirrors[2].Faults.Resume();
    }

    [Fact]
    public void When_all_three_fail_the_message_comes_after_the_third_failure_not_before()
    {
        PublishConfig();
        foreach (var mirror in Server.Mirrors) mirror.Faults.AnswerStatus = 503;
        Server.Mirrors[2].Faults.Pause();

        var running = StartLoad();
        RunUntil(() => Config.failedCount == 2 && Server.Mirrors[2].Requests.Count == 1, "two failures");
        RunFrames(20);
        Assert.Empty(_failures);

        Server.Mirrors[2].Faults.Resume();
        RunUntil(() => running.IsFinished, "the load to end");
        Assert.Equal(["获取配置信息失败"], _failures);
        Assert.Equal(3, Config.failedCount);
        Assert.False(Config.isLoaded);
    }

    [Fact]
    public void A_mirror_that_accepts_and_never_answers_counts_as_failed_once_the_stall_limit_has_passed()
    {
        PublishConfig();
        var clock = new FakeTimeProvider();
        Config.Clock = clock;
        Server.Mirrors[0].Faults.Pause();
        Server.Mirrors[1].Faults.AnswerStatus = 503;
        Server.Mirrors[2].Faults.FailNext(1, status: 0);

        var running = StartLoad();
        RunUntil(() => Config.failedCount == 2 && Server.Mirrors[0].Requests.Count == 1, "two failures and the held request");
        clock.Advance(TimeSpan.FromSeconds(29));
        RunFrames(20);
        Assert.Empty(_failures);

        clock.Advance(TimeSpan.FromSeconds(1));
        RunUntil(() => running.IsFinished, "the load to end");
        Assert.Equal(["获取配置信息失败"], _failures);
        Assert.True(LogLines.Contains(LogLevel.Warning, "Request stalled: no byte arrived for 30 s"));
        Server.Mirrors[0].Faults.Resume();
    }

    [Fact]
    public void An_answer_larger_than_the_configured_cap_is_cut_off_while_it_arrives_and_counts_as_failed()
    {
        var padding = new string(' ', 64 * 1024);
        PublishConfig(appConfig: AppConfigJson() + padding, globalConfig: "{\"any\":1}" + padding);
        InstallPackage(DefaultAgent, DefaultVersion, configMaxBytes: 4096);

        Load();

        Assert.Equal(["获取配置信息失败"], _failures);
        Assert.True(LogLines.Contains(LogLevel.Warning, "larger than the 4096 bytes"));
    }

    [Fact]
    public void An_unreachable_mirror_counts_as_failed()
    {
        PublishConfig();
        InstallPackage(DefaultAgent, DefaultVersion, baseUrls: ["http://127.0.0.1:1", .. Server.BaseUrls.Skip(1)]);

        Load();

        Assert.Empty(_failures);
        Assert.True(Config.isLoaded);
    }

    [Fact]
    public void A_configuration_for_another_agent_is_refused_and_leaves_the_server_values_as_they_were()
    {
        PublishConfig(appConfig: AppConfigJson(agent: "7", underReview: DefaultVersion, isDebug: true));

        Load();

        Assert.Equal(["获取到的配置信息异常"], _failures);
        Assert.False(Config.IsUnderReview);
        Assert.False(Config.IsDebug);
        Assert.Equal("", Config.WebABUrl);
        Assert.Equal(0, RequestsFor("GlobalConfig.json"));
    }

    [Theory]
    [InlineData(RuntimePlatform.Linux, "1.0.0", "", true)]
    [InlineData(RuntimePlatform.Android, "1.0.0", "9.9.9", true)]
    [InlineData(RuntimePlatform.Linux, "", "1.0.0", false)]
    [InlineData(RuntimePlatform.Linux, "1.0.0 ", "", false)]
    [InlineData(RuntimePlatform.MacOS, "1.0.0", "", false)]
    [InlineData(RuntimePlatform.MacOS, "", "1.0.0", true)]
    public void The_review_flag_follows_the_review_version_of_the_running_platform(RuntimePlatform platform, string underReview, string underReviewMacOS, bool expected)
    {
        Application.Platform = platform;
        PublishConfig(appConfig: AppConfigJson(underReview: underReview, underReviewMacOS: underReviewMacOS));

        Load();

        Assert.Equal(expected, Config.IsUnderReview);
        Assert.True(Logged(platform == RuntimePlatform.MacOS ? "UR_VersionMacOS: " + underReviewMacOS : "UR_Version: " + underReview));
        Assert.True(Logged("IsUnderReview: " + (expected ? "True" : "False")));
    }

    [Fact]
    public void A_retry_after_a_global_configuration_failure_asks_every_mirror_for_AppConfig_again()
    {
        PublishConfig(globalConfig: null);

        LoadAskingEveryMirror();
        Assert.Equal(["获取通用配置信息失败"], _failures);
        Assert.All(Server.Mirrors, m => Assert.Single(m.Requests, r => r.PathAndQuery.Contains("AppConfig.json")));

        PublishConfig();
        _failures.Clear();
        LoadAskingEveryMirror();

        Assert.Empty(_failures);
        Assert.All(Server.Mirrors, m => Assert.Equal(2, m.Requests.Count(r => r.PathAndQuery.Contains("AppConfig.json"))));
        Assert.True(Config.isLoaded);
    }

    [Fact]
    public void Answers_left_over_from_an_earlier_run_are_not_counted_in_the_retry()
    {
        // The first run takes the first mirror's AppConfig.json and then fails on the missing
        // global configuration while the other two AppConfig.json requests are still held.
        PublishConfig(globalConfig: null);
        foreach (var mirror in Server.Mirrors)
        {
            mirror.Faults.PathFilter = "AppConfig.json";
            if (mirror != Server.Mirrors[0]) mirror.Faults.Pause();
        }
        Load();
        Assert.Equal(["获取通用配置信息失败"], _failures);
        // The retry gives up the two requests still on their way, so they must have reached
        // their mirrors before it starts.
        RunUntil(() => Server.Mirrors.All(m => RequestsFor(m, "AppConfig.json") == 1), "the earlier run's requests on every mirror");

        // The retry finds every mirror busy; the earlier run's two requests are still open.
        PublishConfig();
        Server.Mirrors[0].Faults.Pause();
        Server.Mirrors[0].Faults.AnswerStatus = 500;
        _failures.Clear();
        var retry = StartLoad();
        RunUntil(() => Server.Mirrors.All(m => RequestsFor(m, "AppConfig.json") == 2), "the retry's requests");
        Server.Mirrors[0].Faults.Resume();
        RunUntil(() => Config.failedCount == 1, "the first mirror's failure");
        RunFrames(20);
        Assert.Equal(1, Config.failedCount);
        Assert.Empty(_failures);

        Server.Mirrors[1].Faults.Resume();
        RunUntil(() => retry.IsFinished, "the retry to end");
        Assert.Empty(_failures);
        Assert.True(Config.isLoaded);
    }

    [Theory]
    [InlineData("7")]
    [InlineData("<html>not json</html>")]
    public async Task A_mirror_answering_something_other_than_this_agents_configuration_does_not_beat_a_good_one(string wrong)
    {
        PublishConfig();
        await using var wrongMirror = await StartMirrorAnswering(wrong);
        InstallPackage(DefaultAgent, DefaultVersion, baseUrls: [wrongMirror.BaseUrls[0], .. Server.BaseUrls.Skip(1)]);
        Server.Mirrors[1].Faults.Pause();
        Server.Mirrors[2].Faults.Pause();

        var running = StartLoad();
        RunUntil(() => Config.failedCount == 1 && RequestsFor(Server.Mirrors[1], "AppConfig.json") == 1, "the wrong answer to be counted as failed");
        Server.Mirrors[1].Faults.Resume();
        RunUntil(() => running.IsFinished, "the load to end");

        Assert.Empty(_failures);
        Assert.True(Config.isLoaded);
        Assert.True(Logged("请求成功，保存配置, url: " + Server.BaseUrls[1]));
        Server.Mirrors[2].Faults.Resume();
    }

    [Theory]
    [InlineData(503, "获取到的配置信息异常")]
    [InlineData(0, "获取到的配置信息异常")]
    public async Task When_no_mirror_answers_well_but_one_answered_wrongly_the_configuration_is_called_abnormal(int othersStatus, string message)
    {
        PublishConfig();
        await using var wrongMirror = await StartMirrorAnswering("7");
        InstallPackage(DefaultAgent, DefaultVersion, baseUrls: [wrongMirror.BaseUrls[0], .. Server.BaseUrls.Skip(1)]);
        Server.Mirrors[1].Faults.FailNext(1, othersStatus);
        Server.Mirrors[2].Faults.FailNext(1, othersStatus);

        Load();

        Assert.Equal([message], _failures);
        Assert.Equal(3, Config.failedCount);
    }

    private async Task<ContentServer.ContentServerHost> StartMirrorAnswering(string agentOrText)
    {
        var folder = Root.Combine("other-content");
        var path = Path.Combine(folder, $"Dorv{DefaultVersion}/json/{DefaultAgent}/AppConfig.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, agentOrText.StartsWith('<') ? agentOrText : AppConfigJson(agent: agentOrText));
        return await ContentServer.ContentServerHost.StartAsync(folder, 1);
    }

    [Fact]
    public void A_second_load_after_a_complete_one_does_nothing()
    {
        PublishConfig();
        LoadAskingEveryMirror();
        Server.Reset();

        Load();

        Assert.Empty(_failures);
        Assert.All(Server.Mirrors, m => Assert.Empty(m.Requests));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("   ")]
    [InlineData("{\"Agent\": \"6\", \"AppVersion\": ")]
    [InlineData("{}")]
    [InlineData("{\"Agent\": \"\", \"AppVersion\": \"1.0.0\"}")]
    [InlineData("[1, 2]")]
    public void Missing_empty_or_malformed_agent_information_is_a_damaged_package(string? agentFile)
    {
        PublishConfig();
        InstallPackage(DefaultAgent, DefaultVersion, agentPackageInfo: agentFile);

        Load();

        Assert.Equal(["软件包异常，请联系客服"], _failures);
        Assert.All(Server.Mirrors, m => Assert.Empty(m.Requests));
        if (agentFile is null) Assert.True(LogLines.Contains(LogLevel.Error, "AgentPackageInfo.json File Missed!"));
    }

    [Theory]
    [InlineData("", "获取配置信息失败")]
    [InlineData("<html>not json</html>", "获取到的配置信息异常")]
    [InlineData("{\"Agent\": \"6\",", "获取到的配置信息异常")]
    [InlineData("{}", "获取到的配置信息异常")]
    public void Empty_or_malformed_AppConfig_answers_end_the_load_with_a_message(string body, string message)
    {
        PublishConfig(appConfig: body);

        Load();

        Assert.Equal([message], _failures);
        Assert.False(Config.isLoaded);
    }

    [Theory]
    [InlineData("{\"any\":1}")]
    [InlineData("{ /* the same leniency as the other texts */ \"any\": 1, }")]
    [InlineData("[]")]
    public void Any_JSON_text_is_a_global_configuration(string body)
    {
        PublishConfig(globalConfig: body);

        Load();

        Assert.Empty(_failures);
        Assert.Equal(body, Config.svrGlobalConfigStr);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    public void An_empty_or_malformed_global_configuration_is_a_missing_one_and_is_asked_again_on_retry(string body)
    {
        PublishConfig(globalConfig: body);

        Load();
        Assert.Equal(["获取通用配置信息失败"], _failures);
        Assert.Equal("", Config.svrGlobalConfigStr);

        PublishConfig();
        _failures.Clear();
        Load();
        Assert.Empty(_failures);
        Assert.Equal("{\"any\":1}", Config.svrGlobalConfigStr);
    }

    [Fact]
    public void A_mirror_answering_the_global_configuration_with_something_other_than_JSON_does_not_beat_a_good_one()
    {
        PublishConfig();
        foreach (var mirror in Server.Mirrors) mirror.Faults.PathFilter = "GlobalConfig.json";
        Server.Mirrors[0].Faults.AnswerStatus = 200;
        Server.Mirrors[1].Faults.Pause();
        Server.Mirrors[2].Faults.Pause();

        var running = StartLoad();
        RunUntil(() => Config.failedCount == 1 && Server.Mirrors[1].Requests.Any(r => r.PathAndQuery.Contains("GlobalConfig.json")), "the plain-text answer");
        Server.Mirrors[1].Faults.Resume();
        RunUntil(() => running.IsFinished, "the load to end");

        Assert.Empty(_failures);
        Assert.Equal("{\"any\":1}", Config.svrGlobalConfigStr);
        Assert.True(LogLines.Contains(LogLevel.Warning, "not JSON, url: " + Server.BaseUrls[0]));
        Server.Mirrors[2].Faults.Resume();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("this is not json")]
    public void A_missing_or_malformed_notice_leaves_the_texts_and_still_completes_the_load(string? notice)
    {
        PublishConfig(notice: notice);
        Config.xieyi = "earlier";

        Load();

        Assert.Empty(_failures);
        Assert.True(Config.isLoaded);
        Assert.Equal("earlier", Config.xieyi);
        if (notice is null) Assert.True(LogLines.Contains(LogLevel.Warning, "获取notice.ab文件失败，请确定服务端是否有该文件！"));
    }

    [Fact]
    public void A_package_without_deployment_settings_knows_no_mirror_and_fails_at_once()
    {
        PublishConfig();
        InstallPackage(DefaultAgent, DefaultVersion);
        File.Delete(Path.Combine(Resources.ResourcesPath, DeploymentSettings.ResourceName + ".json"));
        AppConfig.ResetInstance();

        Load();

        Assert.Empty(Config.SvrConfigUrlArr);
        Assert.Equal(["获取配置信息失败"], _failures);
        Assert.True(LogLines.Contains(LogLevel.Error, DeploymentSettings.ResourceName));
    }

    private Coroutine StartLoad()
    {
        var runner = new SceneObject("Loader").AddComponent<Loader>();
        return runner.StartCoroutine(Config.LoadConfig(_failures.Add));
    }

    private void LoadAskingEveryMirror()
    {
        Coroutine running = null!;
        HoldEachBatchUntilEveryMirrorIsAsked(() => running = StartLoad(), "AppConfig.json", "GlobalConfig.json");
        RunUntil(() => running.IsFinished, "the configuration load");
    }

    private void Load()
    {
        var running = StartLoad();
        RunUntil(() => running.IsFinished, "the configuration load");
    }

    private sealed class Loader : Component;
}
