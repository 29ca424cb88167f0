/*
 * Measures single engine steps while updates run in the background of the launch screen.
 * SetupLaunch starts the server, installs a package that points at it, opens the window and loads
 * the configuration. Before an iteration StartUpdateWhenIdle publishes a bundle and starts the
 * check if none is running, the benchmark then steps one frame, and OnUpdate answers the check's
 * questions and clears the running flag at its end. One update therefore spreads over many
 * iterations.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using ContentServer;
using Platform;
using Platform.UI;

namespace Benchmarks.Launch;

/// <summary>
/// Single frames of the launch screen in a 1280x720 window while the real update check
/// downloads a 48 MiB bundle from the content server on 127.0.0.1, checks its hash and writes it
/// into the update directory; when an update is done the next iteration publishes a new one.
/// The Max column is the longest frame; the anchor is a frame of the same window showing only
/// the camera's background.
/// </summary>
[SimpleJob(warmupCount: 20, iterationCount: 400, invocationCount: 1)]
[MaxColumn]
[Outliers(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove)]
public class LaunchUpdateFrameBenchmarks
{
    private const int BundleBytes = 48 << 20;
    private LaunchBenchWindow _window = null!;
    private string? _root;
    private ContentServerHost? _server;
    private LaunchUI? _screen;
    private Runner? _runner;
    /// <summary>
    /// Number of the current update, which supplies its folder name, version and seed: the first is
    /// res1, version 1, seed 1.
    /// </summary>
    private int _published;
    /// <summary>
    /// True from the publishing of an update until OnUpdate receives one of its final states.
    /// </summary>
    private bool _updating;

    [GlobalSetup(Target = nameof(EmptyWindowFrame))]
    public void SetupEmpty() => _window = LaunchBenchWindow.CameraOnly("launch update frame benchmark");

    [GlobalSetup(Target = nameof(LaunchScreenFrameDuringUpdate))]
    public void SetupLaunch()
    {
        _root = Directory.CreateTempSubdirectory("launch-update-frame-").FullName;
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(content);
        _server = ContentServerHost.StartAsync(content, 1).GetAwaiter().GetResult();
        // Needs the running server for its URLs, and must precede LoadLaunchScreen, which reads
        // the scene from the resources path set here.
        InstallPackage();
        Write("Dorv1.0.0/json/6/AppConfig.json", JsonSerializer.Serialize(new
        {
            Agent = "6", UnderReviewVersion = "", UnderReviewVersionMacOS = "", IsDebug = false, WebABUrl = _server.BaseUrls[0] + "/web/",
        }));
        Write("Dorv1.0.0/GlobalConfig.json", "{}");
        _window = new LaunchBenchWindow("launch update frame benchmark");
        _screen = _window.LoadLaunchScreen();
        _runner = new SceneObject("Update Runner").AddComponent<Runner>();
        var loaded = _runner.StartCoroutine(AppConfig.Instance.LoadConfig(message => throw new InvalidOperationException(message)));
        // The coroutine advances with the engine's frames, so they are run here until it finishes;
        // the version text below comes from the loaded configuration.
        _window.Engine.RunUntil(() => loaded.IsFinished, 100_000);
        _screen.SetVersionInfo(AppConfig.Instance.GameVersionText);
        _window.Warm();
    }

    /// <summary>
    /// BenchmarkDotNet runs this outside the measured time, so creating and hashing the bundle does
    /// not count towards a frame.
    /// </summary>
    [IterationSetup(Target = nameof(LaunchScreenFrameDuringUpdate))]
    public void StartUpdateWhenIdle()
    {
        if (_updating) return;
        _updating = true;
        _published++;
        // A new folder, version and seed each time, so that the check finds something to update
        // again.
        new UpdateFolder(Path.Combine(_root!, "content"), folderName: "res" + _published) { ResVersion = _published.ToString(System.Globalization.CultureInfo.InvariantCulture) }
            .Add("main_big", BundleBytes, seed: _published).Publish();
        var manager = HotUpdateManager.Instance;
        // The list belongs to the shared manager and outlives an update; without clearing, the
        // names would be added again each time.
        manager.updateStrList.Clear();
        manager.updateStrList.AddRange(HotUpdateManager.MainAssetBundles);
        // Only starts the check; the measured frames carry it on.
        _runner!.StartCoroutine(manager.CheckUpdate(OnUpdate, false));
    }

    [Benchmark(Baseline = true)]
    public void EmptyWindowFrame() => _window.Engine.Step();

    [Benchmark]
    public void LaunchScreenFrameDuringUpdate() => _window.Engine.Step();

    /// <summary>
    /// Serves both benchmarks: after SetupEmpty the server and root are null and only the window is
    /// disposed. Otherwise the server stops before its folder is deleted.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _window.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (_root is not null) Directory.Delete(_root, recursive: true);
    }

    private void OnUpdate(HotUpdateStateType state, UpdateCallbackProcess? answer)
    {
        switch (state)
        {
            case HotUpdateStateType.NeedUpdate:
                _screen!.OnHotUpdateBegin();
                break;
            // A failed update also counts as ended: its state is printed and the next iteration
            // publishes a new one.
            case HotUpdateStateType.NoUpdate or HotUpdateStateType.UpdateCompeleted or HotUpdateStateType.UpdateFailed:
                Console.WriteLine($"// update {_published}: {state}, {HotUpdateManager.Instance.DownloadedBytes} bytes");
                _screen!.OnHotUpdateFinish();
                _updating = false;
                break;
            // Stands in for the player: a state that brings an answer object is confirmed at once,
            // and one without it needs no reply.
            default:
                if (answer is null) break;
                answer.m_shouldContinue = true;
                answer.m_confirmed = true;
                break;
        }
    }

    /// <summary>
    /// Copies the current resources into a package folder, then overwrites the agent information
    /// and deployment settings with the benchmark's own.
    /// </summary>
    private void InstallPackage()
    {
        var resources = Path.Combine(_root!, "package", "Resources");
        foreach (var file in Directory.EnumerateFiles(Resources.ResourcesPath, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(resources, Path.GetRelativePath(Resources.ResourcesPath, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(resources, HotUpdateManager.AgentPackageInfoFileName), JsonSerializer.Serialize(new { Agent = "6", AppVersion = "1.0.0" }));
        File.WriteAllText(Path.Combine(resources, DeploymentSettings.ResourceName + ".json"),
            JsonSerializer.Serialize(new { SvrConfigUrls = _server!.BaseUrls, PlatformName = "Android" }));
        // Switched only after the copy, because the loop above enumerates the folder that this
        // path still names.
        Resources.ResourcesPath = resources;
        Application.PersistentDataPath = Path.Combine(_root!, "persistent");
        Directory.CreateDirectory(Application.PersistentDataPath);
    }

    private void Write(string relativePath, string text)
    {
        var path = Path.Combine(_root!, "content", relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private sealed class Runner : Component;
}
