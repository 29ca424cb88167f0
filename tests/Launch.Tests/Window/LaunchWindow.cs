using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using ContentServer;
using Platform;
using Platform.UI;

namespace LaunchScreen.Tests;

/// <summary>
/// The launch scene in a real window (under Xvfb when no display is set), with a package whose
/// deployment settings point at the content server on 127.0.0.1, a fresh persistent data path,
/// and the pointer of the X server to click with. One window engine serves every window test
/// of the run (<see cref="Prepare"/> starts each afresh): a second windowed engine in one
/// process draws nothing of a scene loaded from the built-in resources.
/// </summary>
public sealed class LaunchWindow : IAsyncDisposable
{
    public const string Agent = "6";
    public const string AppVersion = "1.0.0";
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(60);

    private readonly string _savedPersistent = Application.PersistentDataPath;
    private readonly string _savedResources = Resources.ResourcesPath;
    private readonly string _savedStreaming = Application.StreamingAssetsPath;
    private readonly TemporaryFolder _root;
    private LaunchSceneText? _scene;
    private Vector2? _windowOrigin;

    private LaunchWindow(TemporaryFolder root, ContentServerHost server, Engine engine)
    {
        _root = root;
        Server = server;
        Engine = engine;
    }

    public ContentServerHost Server { get; }
    public Engine Engine { get; }
    public CapturingLogSink LogLines { get; } = CapturingLogSink.Attach();
    public string ContentPath => _root.Combine("content");
    private int _runs;
    public string WebABUrl => Server.BaseUrls[0] + "/web/";
    public LaunchUI UI { get; private set; } = null!;

    /// <summary>Starts the server and the window; <see cref="Open"/> then opens the scene.</summary>
    public static async Task<LaunchWindow> StartAsync(int width = 1280, int height = 720)
    {
        TestDisplay.Ensure();
        var root = new TemporaryFolder();
        Directory.CreateDirectory(root.Combine("content"));
        var server = await ContentServerHost.StartAsync(root.Combine("content"), 3);
        var engine = new Engine(new WindowDriver(width, height, "Launch screen tests"));
        return new LaunchWindow(root, server, engine);
    }

    /// <summary>A fresh start for the next test: an empty content server, a new package and data path, fresh singletons, 1280x720.</summary>
    public void Prepare()
    {
        if (_scene is not null) SceneManager.RemoveSceneSource(_scene);
        _scene = null;
        Server.Reset();
        foreach (var entry in Directory.EnumerateFileSystemEntries(ContentPath))
        {
            if (Directory.Exists(entry)) Directory.Delete(entry, recursive: true);
            else File.Delete(entry);
        }
        InstallPackage();
        Resize(1280, 720);
    }

    /// <summary>Where the sample content build staged the sample's content folder (its painted pictures included).</summary>
    public static string SampleContentStage => typeof(LaunchWindow).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "SampleContentStage").Value!;

    /// <summary>Publishes the configuration, the notice with both agreement texts, and the customer service picture (the tests' own unless given).</summary>
    public void PublishConfiguration(string xieyi, string yinsi, byte[]? customerService = null)
    {
        Write($"Dorv{AppVersion}/json/{Agent}/AppConfig.json", JsonSerializer.Serialize(new
        {
            Agent, UnderReviewVersion = "", UnderReviewVersionMacOS = "", IsDebug = false, WebABUrl,
        }));
        Write($"Dorv{AppVersion}/GlobalConfig.json", "{}");
        Write($"web/{AppVersion}/Notice/{Agent}/notice.ab", JsonSerializer.Serialize(new { gonggao = "", guanyu = "", vx = "", xieyi, yinsi }));
        var path = Path.Combine(ContentPath, $"web/{AppVersion}/Notice/{Agent}/CustomerService.png");
        File.WriteAllBytes(path, customerService ?? ServicePicture.Make().EncodeToPng());
    }

    /// <summary>
    /// Builds the sample with the content build tool into the content server's root (its
    /// game server address a bound port that refuses connections) and installs the package it
    /// makes, with the launch screen's own resources beside it.
    /// </summary>
    public void PublishSample(System.Net.EndPoint gameServer)
    {
        var stage = SampleContentStage;
        var content = _root.Combine("sample-" + _runs);
        CopyFolder(stage, content);
        var mapPath = Path.Combine(content, ContentBuild.ContentMap.DefaultFileName);
        var map = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(mapPath))!.AsObject();
        map["globalConfig"]!["gameServer"] = gameServer.ToString();
        File.WriteAllText(mapPath, map.ToJsonString());
        var (key, _) = ContentBuild.SigningKey.Generate(_root.Combine("keys-" + _runs), overwrite: false);
        var package = _root.Combine("sample-package-" + _runs);
        ContentBuild.ContentBuilder.Build(new ContentBuild.BuildOptions
        {
            ContentFolder = content,
            OutputFolder = ContentPath,
            PackageFolder = package,
            ModuleFolders = [Path.Combine(AppContext.BaseDirectory, "game-code")],
            SignKeyPath = key,
            WebABUrl = Server.BaseUrls[0] + "/web/",
            ConfigUrls = Server.BaseUrls,
        }, ContentBuild.SilentProgress.Instance);
        var resources = Path.Combine(package, "Resources");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "Resources", "Scene"), Path.Combine(resources, "Scene"));
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "Resources", "LaunchArt"), Path.Combine(resources, "LaunchArt"));
        Resources.ResourcesPath = resources;
        Application.StreamingAssetsPath = Path.Combine(package, "StreamingAssets");
        AppConfig.ResetInstance();
        HotUpdateManager.ResetInstance();
        ResourceManager.ResetInstance();
    }

    /// <summary>Opens the launch scene, with or without its launch sequence, and waits until it shows.</summary>
    public void Open(bool withLaunchSequence)
    {
        _scene = new LaunchSceneText(withLaunchSequence);
        SceneManager.AddSceneSource(_scene);
        var load = SceneManager.LoadSceneAsync(LaunchScene.Name);
        RunUntil(() => load.IsDone, "the launch scene");
        Assert.Null(load.Error);
        UI = Component.FindObjectOfType<LaunchUI>()!;
        Frames(3);
    }

    public void Frames(int count) => Engine.Step(count);

    public void RunUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > HangLimit)
                Assert.Fail("gave up waiting for " + what + "; last log lines:\n" + string.Join("\n", LogLines.Lines.TakeLast(12).Select(l => l.Message)));
            Engine.Step();
        }
    }

    /// <summary>Waits until the dialog has faded in fully.</summary>
    public void Settle(SimpleDialog dialog)
    {
        var group = dialog.GetComponent<CanvasGroup>()!;
        RunUntil(() => group.Alpha >= 1f, dialog.Name + " faded in");
        Frames(2);
    }

    public void Resize(int width, int height)
    {
        ((WindowDriver)Engine.Driver).Resize(width, height);
        RunUntil(() => Platform.Screen.Width == width && Platform.Screen.Height == height, $"the window at {width}x{height}");
        Frames(3);
    }

    /// <summary>Writes what the window shows to artifacts/screenshots and reads it back.</summary>
    public Shot Screenshot(string name)
    {
        var path = Screenshots.PathFor(name);
        Assert.True(Graphics.Screenshot(path), "screenshot " + name);
        return new Shot(Texture.FromPng(File.ReadAllBytes(path))!);
    }

    /// <summary>Moves the X server's pointer to a point of the window and waits until the window has seen it there.</summary>
    public void MoveThroughXServer(Vector2 point)
    {
        using var x = new XServerInput();
        MoveThroughXServer(x, point);
        Frames(2);
    }

    private void MoveThroughXServer(XServerInput x, Vector2 point)
    {
        var origin = _windowOrigin ??= FindWindowOrigin(x);
        x.MoveTo((int)MathF.Round(origin.X + point.X), (int)MathF.Round(origin.Y + point.Y));
        RunUntil(() => Vector2.Distance(Input.PointerPosition, point) < 1.5f, "the pointer at " + point);
    }

    /// <summary>Moves the X server's pointer to a point of the window, presses and releases it there.</summary>
    public void ClickThroughXServer(Vector2 point)
    {
        using var x = new XServerInput();
        MoveThroughXServer(x, point);
        x.Press();
        RunUntil(Input.GetPointer, "the press");
        x.Release();
        RunUntil(() => !Input.GetPointer(), "the release");
        Frames(2);
    }

    public void ClickThroughXServer(Component control) => ClickThroughXServer(control.GetComponent<RectTransform>()!.ScreenRect.Center);

    // The window manager (if any) places the window; one pointer move tells where.
    private Vector2 FindWindowOrigin(XServerInput x)
    {
        var before = Input.PointerPosition;
        var target = new Vector2(Platform.Screen.Width / 2f, Platform.Screen.Height / 2f);
        if (Vector2.Distance(before, target) < 20) target += new Vector2(40, 30);
        x.MoveTo((int)target.X, (int)target.Y);
        RunUntil(() => Input.PointerPosition != before, "the pointer's first move");
        return target - Input.PointerPosition;
    }

    private void InstallPackage()
    {
        var run = ++_runs;
        var resources = _root.Combine("package-" + run, "Resources");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "Resources"), resources);
        File.WriteAllText(Path.Combine(resources, HotUpdateManager.AgentPackageInfoFileName), JsonSerializer.Serialize(new { Agent, AppVersion }));
        File.WriteAllText(Path.Combine(resources, DeploymentSettings.ResourceName + ".json"),
            JsonSerializer.Serialize(new { SvrConfigUrls = Server.BaseUrls, PlatformName = "Android" }));
        Resources.ResourcesPath = resources;
        Directory.CreateDirectory(_root.Combine("persistent-" + run));
        Application.PersistentDataPath = _root.Combine("persistent-" + run);
        AppConfig.ResetInstance();
        HotUpdateManager.ResetInstance();
        ResourceManager.ResetInstance();
    }

    private void Write(string relativePath, string text)
    {
        var path = Path.Combine(ContentPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_scene is not null) SceneManager.RemoveSceneSource(_scene);
        Engine.Dispose();
        LogLines.Dispose();
        await Server.DisposeAsync();
        AppConfig.ResetInstance();
        HotUpdateManager.ResetInstance();
        Application.PersistentDataPath = _savedPersistent;
        Resources.ResourcesPath = _savedResources;
        Application.StreamingAssetsPath = _savedStreaming;
        _root.Dispose();
    }
}
