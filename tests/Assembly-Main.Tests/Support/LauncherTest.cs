using System.Diagnostics;
using System.Text.Json;
using ContentServer;
using Platform;

namespace AssemblyMain.Tests.Support;

/// <summary>
/// A launcher run in a test: a headless engine, a real temporary persistent data path and
/// package, and a content server of its own on 127.0.0.1 with three mirrors that the package's
/// deployment settings point at. Every test starts with fresh singletons.
/// </summary>
[Collection(LauncherCollection.Name)]
public abstract class LauncherTest : IAsyncLifetime
{
    protected const float FrameSeconds = 0.25f;
    protected const string DefaultAgent = "6";
    protected const string DefaultVersion = "1.0.0";

    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(30);

    private readonly string _savedPersistent = Application.PersistentDataPath;
    private readonly string _savedStreaming = Application.StreamingAssetsPath;
    private readonly string _savedResources = Resources.ResourcesPath;
    private readonly RuntimePlatform _savedPlatform = Application.Platform;
    private readonly bool _savedEditor = Application.IsEditor;
    private int _packages;
    private string _installedVersion = DefaultVersion;
    private ServedFolder _served = null!;

    protected TemporaryFolder Root { get; } = new();

    protected string PersistentPath => Root.Combine("persistent");

    protected string UpdateDirectory => Path.Combine(PersistentPath, HotUpdateManager.HotUpdateDirName);

    /// <summary>The folder the test's content server serves, empty at the start.</summary>
    protected string ContentPath => Server.RootPath;

    protected ContentServerHost Server => _served.Server;

    protected Engine Engine { get; private set; } = null!;

    protected CapturingLogSink LogLines { get; private set; } = null!;

    /// <summary>Bundle requests at once in the packages the test installs; null keeps the package default.</summary>
    protected virtual int? MaxConcurrentDownloads => null;

    /// <summary>More deployment settings for the packages the test installs (set before installing).</summary>
    protected Dictionary<string, object> ExtraDeploymentSettings { get; } = [];

    /// <summary>The agent content's base URL that the published configurations name.</summary>
    protected string WebABUrl => Server.BaseUrls[0] + "/web/";

    public virtual async Task InitializeAsync()
    {
        Directory.CreateDirectory(PersistentPath);
        Directory.CreateDirectory(Root.Combine("streaming"));
        _served = await ContentServers.TakeAsync();
        Application.PersistentDataPath = PersistentPath;
        Application.StreamingAssetsPath = Root.Combine("streaming");
        Application.IsEditor = false;
        Application.Platform = RuntimePlatform.Linux;
        LogLines = CapturingLogSink.Attach();
        InstallPackage(DefaultAgent, DefaultVersion);
        Engine = Engine.CreateHeadless(FrameSeconds);
    }

    public virtual Task DisposeAsync()
    {
        Engine.Dispose();
        LogLines.Dispose();
        ContentServers.Stop(_served);
        AppConfig.ResetInstance();
        HotUpdateManager.ResetInstance();
        ResourceManager.ResetInstance();
        Application.PersistentDataPath = _savedPersistent;
        Application.StreamingAssetsPath = _savedStreaming;
        Resources.ResourcesPath = _savedResources;
        Application.Platform = _savedPlatform;
        Application.IsEditor = _savedEditor;
        FolderSweeper.Delete(Root);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Installs a package (agent information and deployment settings in a fresh resource
    /// folder) and forgets the singletons, as a new process of that package would start.
    /// <paramref name="agentPackageInfo"/> replaces the agent file's text; null leaves it out.
    /// </summary>
    protected void InstallPackage(string agent, string appVersion, string? agentPackageInfo = "", IReadOnlyList<string>? baseUrls = null,
        string bundleListPublicKey = "", int updateStallSeconds = 30, int configStallSeconds = 30, long configMaxBytes = 1024 * 1024)
    {
        var folder = Root.Combine("package-" + ++_packages, "Resources");
        Directory.CreateDirectory(folder);
        if (agentPackageInfo is not null)
        {
            var text = agentPackageInfo.Length > 0 ? agentPackageInfo : JsonSerializer.Serialize(new { Agent = agent, AppVersion = appVersion });
            File.WriteAllText(Path.Combine(folder, HotUpdateManager.AgentPackageInfoFileName), text);
        }
        var settings = new Dictionary<string, object>
        {
            ["SvrConfigUrls"] = baseUrls ?? Server.BaseUrls,
            ["PlatformName"] = "Android",
            ["BundleListPublicKey"] = bundleListPublicKey,
            ["UpdateStallSeconds"] = updateStallSeconds,
            ["ConfigStallSeconds"] = configStallSeconds,
            ["ConfigMaxBytes"] = configMaxBytes,
        };
        if (MaxConcurrentDownloads is { } downloads) settings["MaxConcurrentDownloads"] = downloads;
        foreach (var (key, value) in ExtraDeploymentSettings) settings[key] = value;
        File.WriteAllText(Path.Combine(folder, DeploymentSettings.ResourceName + ".json"), JsonSerializer.Serialize(settings));
        Resources.ResourcesPath = folder;
        _installedVersion = appVersion;
        AppConfig.ResetInstance();
        HotUpdateManager.ResetInstance();
        ResourceManager.ResetInstance();
    }

    /// <summary>Ends the engine and starts a new one with fresh singletons: the next start of the same package.</summary>
    protected void RestartProcess()
    {
        Engine.Dispose();
        AppConfig.ResetInstance();
        HotUpdateManager.ResetInstance();
        ResourceManager.ResetInstance();
        Engine = Engine.CreateHeadless(FrameSeconds);
    }

    /// <summary>
    /// Publishes the per-version configuration, the global configuration and the notice of one
    /// agent and version, and an update without bundles for it (so the update check finds nothing to do).
    /// </summary>
    protected void PublishConfig(string agent = DefaultAgent, string version = DefaultVersion, string? appConfig = null, string? globalConfig = "{\"any\":1}", string? notice = null)
    {
        WriteContent($"Dorv{version}/json/{agent}/AppConfig.json", appConfig ?? AppConfigJson(agent));
        if (globalConfig is not null) WriteContent($"Dorv{version}/GlobalConfig.json", globalConfig);
        if (notice is not null) WriteContent($"web/{version}/Notice/{agent}/notice.ab", notice);
        if (!File.Exists(Path.Combine(ContentPath, $"web/{version}/Package/Android/{HotUpdateManager.SvrUpdatePathFileName}")))
            new UpdateFolder(ContentPath, appVersion: version).Publish();
    }

    protected string AppConfigJson(string agent = DefaultAgent, string underReview = "", string underReviewMacOS = "", bool isDebug = false) =>
        JsonSerializer.Serialize(new { Agent = agent, UnderReviewVersion = underReview, UnderReviewVersionMacOS = underReviewMacOS, IsDebug = isDebug, WebABUrl });

    protected void WriteContent(string relativePath, string text)
    {
        var path = Path.Combine(ContentPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Stores a whole game in the update directory, marked as the installed package version's,
    /// as a completed update leaves it; the standard test game unless <paramref name="content"/> is given.
    /// </summary>
    protected void InstallGame(GameContent? content = null)
    {
        var game = content ?? GameContent.Standard();
        game.WriteTo(UpdateDirectory);
        File.WriteAllBytes(Path.Combine(UpdateDirectory, "version" + _installedVersion + ".txt"), []);
        PublishGame(game);
    }

    /// <summary>A file of the game that <see cref="PublishGame"/> published.</summary>
    protected string PublishedGameFile(string name) => Path.Combine(ContentPath, $"web/{_installedVersion}/Package/Android/game", name);

    /// <summary>
    /// Publishes a game as the content server's current update for the installed package
    /// version; an update directory holding the same game finds nothing to download.
    /// </summary>
    protected void PublishGame(GameContent game)
    {
        var package = Path.Combine(ContentPath, $"web/{_installedVersion}/Package/Android");
        game.WriteTo(PublishedGameFile(""));
        File.WriteAllText(Path.Combine(package, "game", HotUpdateManager.GameVersionFileName), _installedVersion + "|1");
        File.WriteAllText(Path.Combine(package, HotUpdateManager.SvrUpdatePathFileName), "game");
    }

    /// <summary>
    /// Builds the launch scene: a recording screen and the launch component; the start task
    /// begins at the next frame. With <paramref name="withGame"/> the standard game is installed first.
    /// </summary>
    protected (Launch Launch, RecordingLaunchUI Screen) CreateLaunchScene(bool agreeAtOnce = false, bool withGame = true)
    {
        if (withGame) InstallGame();
        var screen = new SceneObject("LaunchUI").AddComponent<RecordingLaunchUI>();
        screen.AgreeAtOnce = agreeAtOnce;
        var launch = new SceneObject("Launch").AddComponent<Launch>();
        launch.launchUI = screen;
        return (launch, screen);
    }

    /// <summary>Marks consent as given for a package version, as an earlier start would have.</summary>
    protected static void ConsentGivenFor(string appVersion) => Prefs.SetInt("IsFirstOpen_" + appVersion, 0);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds. Web answers arrive in real time
    /// while frames only advance the engine's own clock, so frames follow each other without a
    /// pause (only yielding the processor) unless <paramref name="pause"/> asks for one; the
    /// limit only stops a hung test.
    /// </summary>
    protected void RunUntil(Func<bool> condition, string what, TimeSpan? pause = null) =>
        Wait.Until(condition, what, () => Engine.Step(), HangLimit, pause ?? TimeSpan.Zero);

    protected void RunFrames(int frames) => Engine.Step(frames);

    /// <summary>Runs a stepped task on a helper object until it ends (frames <paramref name="pause"/> apart, as <see cref="RunUntil"/>).</summary>
    protected void RunTask(System.Collections.IEnumerator task, string what, TimeSpan? pause = null)
    {
        var runner = new SceneObject("TaskRunner").AddComponent<TaskRunner>();
        var running = runner.StartCoroutine(task);
        RunUntil(() => running.IsFinished, what, pause);
        runner.SceneObject.Destroy();
    }

    protected bool Logged(string text) => LogLines.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Runs <paramref name="start"/> with every mirror held, and lets the mirrors answer each
    /// batch in turn only once every mirror has received its request for that file. Once a
    /// batch is decided the launcher gives up the requests still on their way, so without the
    /// hold a slow request might never reach its mirror and a count of requests would vary.
    /// </summary>
    protected void HoldEachBatchUntilEveryMirrorIsAsked(Action start, params string[] files)
    {
        var before = files.Select(file => Server.Mirrors.Select(m => RequestsFor(m, file)).ToArray()).ToArray();
        foreach (var mirror in Server.Mirrors) mirror.Faults.Pause();
        start();
        for (var i = 0; i < files.Length; i++)
        {
            var (file, counts) = (files[i], before[i]);
            RunUntil(() => Server.Mirrors.Select((m, k) => RequestsFor(m, file) > counts[k]).All(asked => asked), file + " on every mirror");
            foreach (var mirror in Server.Mirrors)
            {
                mirror.Faults.Resume();
                if (i < files.Length - 1) mirror.Faults.Pause();
            }
        }
    }

    protected static int RequestsFor(ContentMirror mirror, string pathPart) => mirror.Requests.Count(r => r.PathAndQuery.Contains(pathPart, StringComparison.Ordinal));

    protected int RequestsFor(string pathPart) => Server.Mirrors.Sum(m => m.Requests.Count(r => r.PathAndQuery.Contains(pathPart, StringComparison.Ordinal)));

    private sealed class TaskRunner : Component;
}
