/*
 * Builds a sample game with the real content builder, serves it from the test's own content server
 * and runs the launcher on it twice. BuildSample copies the staged files, points them at a game
 * server that refuses connections, builds them and installs the resulting package, so it has to
 * run before a launch scene is created. Server requests and log lines keep adding up over both
 * starts, so the second round of checks compares totals with those of the first.
 */
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text.Json.Nodes;
using AssemblyMain.Tests.Support;
using ContentBuild;
using Platform;

namespace AssemblyMain.Tests.EndToEnd;

/// <summary>
/// The sample, built by the content build tool and served by the content server, launched
/// headless in this process from the first frame to its main scene, twice.
/// </summary>
public sealed class SampleLaunchTests : LauncherTest
{
    /// <summary>
    /// Single throws when the metadata key is absent or doubled, so a test assembly built without
    /// the stage path fails here and not later with an empty sample.
    /// </summary>
    private static readonly string s_stage = typeof(SampleLaunchTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "SampleContentStage").Value!;

    // The game connects to its game server; a bound port that does not listen refuses it at once.
    private readonly Socket _noGameServer = new(SocketType.Stream, ProtocolType.Tcp);

    public override async Task DisposeAsync()
    {
        // Held until the test ends, so that no other process can take the port and start answering
        // on it.
        _noGameServer.Dispose();
        await base.DisposeAsync();
    }

    [Fact]
    public void A_first_start_downloads_the_sample_and_runs_it_and_a_second_start_downloads_nothing_and_runs_it_again()
    {
        var build = BuildSample();

        var (firstLaunch, firstScreen) = CreateLaunchScene(agreeAtOnce: true, withGame: false);
        RunUntil(() => SceneManager.ActiveSceneName == "MainScene", "the main scene of the first start");
        // The scene is already active when the wait ends, but the sample's component needs one
        // more frame to load its picture and log its start.
        RunFrames(1);

        Assert.All(build.Bundles, bundle => Assert.Equal(1, BundleRequests(bundle.Name)));
        Assert.Equal(1, firstScreen.Count("OnHotUpdateBegin"));
        AssertTheSampleRuns(firstLaunch, firstScreen);
        // The filter keeps only these kinds of line and the comparison is ordered, so a repeated
        // load or metadata before the module would fail here.
        Assert.Equal(
        [
            "动态加载DLL成功：   SampleGame.bytes",
            "LoadMetadataForAOTAssembly:SampleMetadata. ret:Ok",
            "<color=#0096A0>LoadAsset path: </color>assets/extend/Scene/MainScene.unity",
            "SampleScene started: App:1.0.0 Res:1",
        ], LogLines.Lines.Select(l => l.Message).Where(m => m.StartsWith("动态加载DLL成功", StringComparison.Ordinal)
            || m.StartsWith("LoadMetadataForAOTAssembly", StringComparison.Ordinal)
            || m.StartsWith("SampleScene started", StringComparison.Ordinal)
            || (m.Contains("LoadAsset path", StringComparison.Ordinal) && m.EndsWith("MainScene.unity", StringComparison.Ordinal))));

        RestartProcess();
        var (secondLaunch, secondScreen) = CreateLaunchScene(agreeAtOnce: true, withGame: false);
        RunUntil(() => SceneManager.ActiveSceneName == "MainScene", "the main scene of the second start");
        RunFrames(1);

        // Still one request per bundle in total, which means that the second start made none.
        Assert.All(build.Bundles, bundle => Assert.Equal(1, BundleRequests(bundle.Name)));
        Assert.Equal(0, secondScreen.Count("OnHotUpdateBegin"));
        Assert.Equal(0, secondScreen.Count("OnFirstOpen"));
        AssertTheSampleRuns(secondLaunch, secondScreen);
        Assert.Equal(2, LogLines.Lines.Count(l => l.Message == "SampleScene started: App:1.0.0 Res:1"));
    }

    /// <summary>"MainScene" replaced the launch scene; the sample's component ran its first frame, which loaded its picture.</summary>
    private static void AssertTheSampleRuns(Launch launch, RecordingLaunchUI screen)
    {
        Assert.True(launch.IsDestroyed);
        Assert.Null(SceneObject.Find("/Launch"));
        Assert.Equal("RefreshLoadSceneProgress(1)", screen.Calls[^1]);
        // The type comes from a module loaded at run time, so it is found by full name and read by
        // reflection.
        var sample = SceneObject.Find("/Sample")!.Components.Single(c => c.GetType().FullName == "SampleGame.SampleScene");
        Assert.Contains(sample.GetType().Assembly, ScriptRuntime.GameCodeAssemblies);
        Assert.IsType<Texture>(sample.GetType().GetProperty("Badge")!.GetValue(sample));
    }

    /// <summary>Builds the sample for this test's content server into its root, and installs the package it makes.</summary>
    private BuildResult BuildSample()
    {
        // The map is edited below, so the work is done on a copy and the stage stays as it was for
        // later runs.
        var content = Root.Combine("sample");
        foreach (var file in Directory.EnumerateFiles(s_stage, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(content, Path.GetRelativePath(s_stage, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        _noGameServer.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var mapPath = Path.Combine(content, ContentMap.DefaultFileName);
        var map = JsonNode.Parse(File.ReadAllText(mapPath))!.AsObject();
        map["globalConfig"]!["gameServer"] = _noGameServer.LocalEndPoint!.ToString();
        File.WriteAllText(mapPath, map.ToJsonString());
        var (key, _) = SigningKey.Generate(Root.Combine("keys"), overwrite: false);

        var package = Root.Combine("sample-package");
        var build = ContentBuilder.Build(new BuildOptions
        {
            ContentFolder = content,
            OutputFolder = ContentPath,
            PackageFolder = package,
            ModuleFolders = [Path.Combine(AppContext.BaseDirectory, "game-code")],
            SignKeyPath = key,
            WebABUrl = Server.BaseUrls[0] + "/",
            ConfigUrls = Server.BaseUrls,
        }, SilentProgress.Instance);

        // Both paths must be set before the restart, so that the next launch starts from the new
        // package.
        Resources.ResourcesPath = Path.Combine(package, "Resources");
        Application.StreamingAssetsPath = Path.Combine(package, "StreamingAssets");
        RestartProcess();
        return build;
    }

    /// <summary>
    /// Adds up all mirrors, since any of them may serve a bundle. The leading slash keeps a path
    /// ending in "/domain" from counting for "main".
    /// </summary>
    private int BundleRequests(string bundleName) =>
        Server.Mirrors.Sum(m => m.Requests.Count(r => r.PathAndQuery.EndsWith("/" + bundleName, StringComparison.Ordinal)));
}
