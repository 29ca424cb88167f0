/*
 * Drives the launch from the launch scene through loading the game modules, the metadata modules
 * and the main scene, with real bundles on disk and a recording screen. InstallGame puts the game
 * in place, CreateLaunchScene starts the launch, and RunUntil steps frames until the scene changes
 * or an error is shown. Results are read from the screen's calls, the log and, by reflection, the
 * static fields of the TestGame probe. For failures, Damaged alters the content or leaves a note
 * in AfterWrite for InstallGame to act on once the files are written.
 */
using System.IO.Compression;
using System.Reflection;
using System.Runtime.Loader;
using AssemblyMain.Tests.Support;
using Platform;

namespace AssemblyMain.Tests.GameCode;

/// <summary>
/// Loaded modules can outlive a test, because they belong to the process. That is why probe fields
/// are reset at the start and extra modules get unique names.
/// </summary>
public sealed class GameCodeLoadingTests : LauncherTest
{
    private const string MainScene = "MainScene";

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        ConsentGivenFor(DefaultVersion);
        PublishConfig();
        // Clears the probe's static fields if a test before this one loaded TestGame. With no such
        // module yet, the lookup gives null and the call is skipped.
        ProbeField("Reset")?.Invoke(null, null);
    }

    [Fact]
    public void A_launch_loads_the_game_code_then_the_metadata_then_the_scene_bundle_and_the_game_runs_in_MainScene()
    {
        var aot = EmittedModule.UniqueName("Aot");
        // The extra module is both named in the configuration and stored under GameDll/, as the
        // launch needs the name and the bytes.
        InstallGame(GameContent.Standard(aot: [aot]).Asset(GameContent.CodeBundle, $"GameDll/{aot}.bytes", EmittedModule.Named(aot)));
        var (launch, screen) = CreateLaunchScene(withGame: false);

        RunUntil(() => SceneManager.ActiveSceneName == MainScene, "the main scene");
        // One frame in the new scene lets the probe's component run before its fields are read.
        RunFrames(1);

        var probe = ProbeType();
        Assert.Equal(1, probe.GetField("FirstFrames")!.GetValue(null));
        // Reference equality shows that the game code uses the launcher's own AppConfig type. A
        // second copy of the assembly would have its own static instance.
        Assert.Same(AppConfig.Instance, probe.GetField("SeenConfig")!.GetValue(null));
        Assert.Equal(GameContent.ProbeText, probe.GetField("LoadedText")!.GetValue(null));
        Assert.NotNull(SceneObject.Find("/Game")!.Components.Single(c => c.GetType() == probe));
        Assert.True(launch.IsDestroyed);
        Assert.Equal("RefreshLoadSceneProgress(1)", screen.Calls[^1]);
        // The log is reduced to these three kinds of line and compared as a sequence, so a change
        // in the loading order fails here.
        Assert.Equal(
        [
            "动态加载DLL成功：   TestGame.bytes",
            $"LoadMetadataForAOTAssembly:{aot}. ret:Ok",
            "<color=#0096A0>LoadAsset path: </color>assets/extend/Scene/MainScene.unity",
        ], LogLines.Lines.Select(l => l.Message).Where(m => m.StartsWith("动态加载DLL成功", StringComparison.Ordinal)
            || m.StartsWith("LoadMetadataForAOTAssembly", StringComparison.Ordinal) || m.Contains("Scene/MainScene.unity", StringComparison.Ordinal) && m.Contains("LoadAsset", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_loaded_main_scene_waits_until_the_screen_lets_it_replace_the_launch_scene()
    {
        InstallGame();
        var (launch, screen) = CreateLaunchScene(withGame: false);
        // Set before frames run, so the launch cannot pass the switch ahead of it.
        screen.HoldsScene = true;

        RunUntil(() => screen.Count("RefreshLoadSceneProgress(0.9)") > 0, "the scene built");
        // Further frames would let a switch that ignores the hold happen before the assertions.
        RunFrames(30);

        Assert.False(launch.IsDestroyed);
        Assert.NotEqual(MainScene, SceneManager.ActiveSceneName);
        Assert.Equal(0, screen.Count("RefreshLoadSceneProgress(1)"));

        screen.HoldsScene = false;
        RunUntil(() => SceneManager.ActiveSceneName == MainScene, "the main scene");
        Assert.True(launch.IsDestroyed);
        Assert.Equal("RefreshLoadSceneProgress(1)", screen.Calls[^1]);
    }

    [Fact]
    public void Game_code_shares_the_programs_own_engine_launcher_and_network_library()
    {
        InstallGame();
        CreateLaunchScene(withGame: false);

        RunUntil(() => SceneManager.ActiveSceneName == MainScene, "the main scene");
        RunFrames(1);

        var game = ProbeType().Assembly;
        // The game's assembly has a load context of its own, while the libraries it shares,
        // checked below, must stay in the default one.
        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(game));
        var network = (Type)ProbeType().GetField("NetworkType")!.GetValue(null)!;
        foreach (var name in new[] { "Platform", "Assembly-Main", "Ostrel" })
        {
            var copies = AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name == name).ToArray();
            // A copy loaded beside the game would show up as a second assembly of the same name,
            // and its types would not be interchangeable with the launcher's.
            Assert.Single(copies);
            Assert.Same(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(copies[0]));
        }
        Assert.Equal("Ostrel", network.Assembly.GetName().Name);
    }

    [Fact]
    public void With_the_second_of_three_modules_missing_the_others_load_and_nothing_after_them_and_the_missing_one_is_shown()
    {
        var (first, third) = (EmittedModule.UniqueName("First"), EmittedModule.UniqueName("Third"));
        var missing = EmittedModule.UniqueName("Second");
        // The second module is configured but gets no asset. The metadata module and the scene are
        // present, so their absence from the log comes from the stop and not from missing content.
        InstallGame(new GameContent()
            .DllConfig([first, missing, third], ["AnyMetadata"])
            .Asset(GameContent.CodeBundle, $"GameDll/{first}.bytes", EmittedModule.Named(first))
            .Asset(GameContent.CodeBundle, $"GameDll/{third}.bytes", EmittedModule.Named(third))
            .Asset(GameContent.CodeBundle, "GameDll/AnyMetadata.bytes", EmittedModule.Named(EmittedModule.UniqueName("Metadata")))
            .Scene(GameContent.SceneBundle, "Scene/MainScene.unity", GameContent.PlainSceneJson));
        var (launch, screen) = CreateLaunchScene(withGame: false);

        // Waiting for the third module shows that loading continues past the failed second one.
        RunUntil(() => Logged($"动态加载DLL成功：   {third}.bytes"), "the third module");
        RunFrames(20);

        Assert.True(Logged($"动态加载DLL成功：   {first}.bytes"));
        Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Error && l.Message == $"动态加载DLL失败：   {missing}.bytes");
        Assert.Contains(ScriptRuntime.GameCodeAssemblies, a => a.GetName().Name == first);
        Assert.Contains(ScriptRuntime.GameCodeAssemblies, a => a.GetName().Name == third);
        Assert.False(Logged("LoadMetadataForAOTAssembly"));
        Assert.Equal(0, screen.Count("OnBeginLoadSceneBundle"));
        Assert.False(launch.IsDestroyed);
        Assert.NotEqual(MainScene, SceneManager.ActiveSceneName);
        Assert.Equal(1, screen.Count($"ErrorTips(加载游戏代码失败：{missing}.bytes)"));
        Assert.NotNull(screen.LastRetry);
    }

    [Fact]
    public void An_empty_module_list_goes_straight_to_the_metadata_and_the_scene()
    {
        var aot = EmittedModule.UniqueName("Aot");
        // The plain scene is used because no TestGame module is loaded here to supply the probe
        // component of the standard scene.
        InstallGame(GameContent.Standard(hotfix: [], aot: [aot], sceneJson: GameContent.PlainSceneJson)
            .Asset(GameContent.CodeBundle, $"GameDll/{aot}.bytes", EmittedModule.Named(aot)));
        CreateLaunchScene(withGame: false);

        RunUntil(() => SceneManager.ActiveSceneName == MainScene, "the main scene");

        // This text begins both the success and the failure line, so its absence shows that no
        // module load was tried.
        Assert.False(Logged("动态加载DLL"));
        Assert.True(Logged($"LoadMetadataForAOTAssembly:{aot}. ret:Ok"));
    }

    /// <summary>
    /// Pairs a kind of damage with the message the screen must show. The first string must match a
    /// case in Damaged or in InstallGame: an unknown one passes through both without damage, and
    /// the wait for a failure would not be met.
    /// </summary>
    public static TheoryData<string, string> Failures() => new()
    {
        { "no DllConfig", "加载游戏配置失败：Config/DllConfig.json" },
        { "a DllConfig that is not JSON", "加载游戏配置失败：Config/DllConfig.json" },
        { "a damaged module", "加载游戏代码失败：TestGame.bytes" },
        { "a module named like a launcher assembly", "加载游戏代码失败：Assembly-Main.bytes" },
        { "a module bundle whose hash differs from the bundle list", "加载游戏代码失败：TestGame.bytes" },
        { "a module bundle no update stored", "加载游戏代码失败：TestGame.bytes" },
        { "a missing metadata module", "加载游戏代码失败：Missing.bytes" },
        { "a damaged manifest", "加载资源清单失败" },
        { "a missing asset list", "加载资源清单失败" },
        { "a damaged scene bundle", "加载主场景失败" },
        { "a scene with an unknown component", "加载主场景失败" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_launch_that_cannot_reach_the_game_stops_before_the_main_scene_and_its_retry_starts_again(string failure, string message)
    {
        // The argument is evaluated first, so AfterWrite is already set when InstallGame reads it.
        InstallGame(Damaged(failure));
        var (launch, screen) = CreateLaunchScene(withGame: false);

        RunUntil(() => screen.LastErrorMessage is not null, "the failure");
        RunFrames(10);

        Assert.Equal(message, screen.LastErrorMessage);
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Error);
        Assert.False(launch.IsDestroyed);
        Assert.NotEqual(MainScene, SceneManager.ActiveSceneName);
        // The failure has to be reported as a result of loading, not surface as an exception that
        // ended the launch.
        Assert.False(Logged("ended by an exception"));
        Assert.DoesNotContain("RefreshLoadSceneProgress(1)", screen.Calls);

        // Puts an undamaged game in place, as the note in AfterWrite was cleared by the first
        // call.
        InstallGame();
        screen.LastRetry!();
        RunUntil(() => SceneManager.ActiveSceneName == MainScene, "the main scene after the retry");
        // Once for the first launch and once for the retry, which therefore begins at the start
        // and not at the failed step.
        Assert.Equal(2, screen.Count("SetVersionInfo"));
    }

    [Fact]
    public void A_module_bundle_changed_since_its_update_is_fetched_again_by_the_retry()
    {
        InstallGame();
        // The appended text changes both size and hash, while the local list still carries the old
        // values.
        File.AppendAllText(Path.Combine(UpdateDirectory, GameContent.CodeBundle), "changed on disk");
        var (_, screen) = CreateLaunchScene(withGame: false);

        RunUntil(() => screen.LastErrorMessage is not null, "the refused module");
        Assert.Equal("加载游戏代码失败：TestGame.bytes", screen.LastErrorMessage);
        // The update check did not fetch the bundle, so the difference came to light when the
        // module was loaded.
        Assert.Equal(0, RequestsFor("/" + GameContent.CodeBundle));

        screen.LastRetry!();
        RunUntil(() => SceneManager.ActiveSceneName == MainScene, "the main scene after the retry");

        Assert.Equal(1, RequestsFor("/" + GameContent.CodeBundle));
        Assert.Equal(GameContent.Sha256(PublishedGameFile(GameContent.CodeBundle)), GameContent.Sha256(Path.Combine(UpdateDirectory, GameContent.CodeBundle)));
    }

    [Fact]
    public void Without_a_signing_key_code_from_a_bundle_listed_without_a_SHA256_is_size_checked_logged_as_unverified_and_runs()
    {
        PublishGame(GameContent.Standard());
        var list = PublishedGameFile(HotUpdateManager.BundleListFileName);
        // Rewrites the second field of the code bundle's line, turning name|hash|size into
        // name|v1|size; the size stays valid, so it can still be checked.
        File.WriteAllLines(list, File.ReadAllLines(list).Select(line =>
            line.StartsWith(GameContent.CodeBundle + "|", StringComparison.Ordinal) ? string.Join("|", line.Split('|').Select((f, i) => i == 1 ? "v1" : f)) : line));
        var (_, screen) = CreateLaunchScene(withGame: false);

        // Accepts an error as an end too, so that a refusal shows its message below instead of
        // running into the wait's limit.
        RunUntil(() => SceneManager.ActiveSceneName == MainScene || screen.LastErrorMessage is not null, "the main scene");

        Assert.Null(screen.LastErrorMessage);
        Assert.Equal(1, RequestsFor("/" + GameContent.CodeBundle));
        Assert.True(LogLines.Contains(LogLevel.Warning, "is unverified: the bundle list gives it the hash \"v1\""));
    }

    /// <summary>
    /// The loaded assembly is named Platform, yet the name that finds it is the lower-case one; the
    /// other spellings are not found.
    /// </summary>
    [Theory]
    [InlineData("platform", true)]
    [InlineData("Platform", false)]
    [InlineData("PLATFORM", false)]
    [InlineData("NoSuchModule", false)]
    public void A_development_run_finds_its_modules_among_the_loaded_assemblies(string module, bool found)
    {
        Application.IsEditor = true;
        PublishConfig(appConfig: AppConfigJson(underReview: DefaultVersion));
        // A development run gets its content from the streaming assets folder, so it is written
        // there and not to the update directory.
        GameContent.Standard(hotfix: [module], sceneJson: GameContent.PlainSceneJson).WriteTo(Application.StreamingAssetsPath);
        var (_, screen) = CreateLaunchScene(withGame: false);

        RunUntil(() => SceneManager.ActiveSceneName == MainScene || screen.LastErrorMessage is not null, "the launch to settle");

        Assert.Equal(found, screen.LastErrorMessage is null);
        if (!found)
        {
            Assert.Equal($"加载游戏代码失败：{module}.bytes", screen.LastErrorMessage);
            Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(module, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void In_a_development_run_whose_scene_is_already_MainScene_the_main_scene_load_does_nothing()
    {
        Application.IsEditor = true;
        var (launch, screen) = CreateLaunchScene(withGame: false);
        SceneManager.CreateScene(MainScene);

        RunUntil(() => screen.Count("OnHotUpdateFinish") == 1, "the development path");
        RunFrames(8);
        // Called directly, with MainScene already active, to show that the call is harmless at
        // that point.
        launch.LoadMainScene();
        RunFrames(4);

        // The complete list of calls: any scene loading step reported to the screen would add a
        // name.
        Assert.Equal(["SetVersionInfo", "OnHotUpdateFinish"], screen.CallNames());
    }

    /// <summary>The standard game with one thing wrong.</summary>
    private GameContent Damaged(string failure)
    {
        switch (failure)
        {
            case "no DllConfig":
                // Holds the module but no configuration, so the launch fails before it knows what
                // to load.
                return new GameContent().Asset(GameContent.CodeBundle, "GameDll/TestGame.bytes", GameContent.TestGameModule());
            case "a DllConfig that is not JSON":
                return GameContent.Standard().Asset("main/other", "Config/DllConfig.json", "{ not json"u8.ToArray());
            case "a damaged module":
                return GameContent.Standard(module: "MZ and then nothing of an assembly"u8.ToArray());
            case "a module named like a launcher assembly":
                return GameContent.Standard(hotfix: ["Assembly-Main"]).Asset(GameContent.CodeBundle, "GameDll/Assembly-Main.bytes", EmittedModule.Named("Assembly-Main"));
            case "a missing metadata module":
                return GameContent.Standard(aot: ["Missing"]);
            default:
                // The remaining kinds concern files on disk or in the lists, which do not exist
                // yet, so the kind is kept for InstallGame.
                AfterWrite = failure;
                return GameContent.Standard();
        }
    }

    // Damage done to the files once they are written.
    private string? AfterWrite { get; set; }

    /// <summary>
    /// Hides the inherited method, so calls in this class go through the damage step; with
    /// AfterWrite null it does no more than the inherited one.
    /// </summary>
    private new void InstallGame(GameContent? content = null)
    {
        base.InstallGame(content);
        var after = AfterWrite;
        // Cleared at once, so the damage is done a single time and the retry finds a sound game.
        AfterWrite = null;
        // This local function takes the name File, which is why the class is written out as
        // System.IO.File below.
        string File(string name) => Path.Combine(UpdateDirectory, name);
        switch (after)
        {
            case "a module bundle whose hash differs from the bundle list":
                // The local list keeps the old hash, so the file no longer agrees with it.
                System.IO.File.AppendAllText(File(GameContent.CodeBundle), "appended");
                break;
            case "a module bundle no update stored":
                // Neither the local list nor the server's names it, so the update check leaves it as it is.
                foreach (var listFile in new[] { File(HotUpdateManager.BundleListFileName), PublishedGameFile(HotUpdateManager.BundleListFileName) })
                {
                    var list = System.IO.File.ReadAllLines(listFile);
                    System.IO.File.WriteAllLines(listFile, list.Where(l => !l.StartsWith(GameContent.CodeBundle + "|", StringComparison.Ordinal)));
                }
                break;
            case "a damaged manifest":
                System.IO.File.WriteAllText(File(HotUpdateManager.ManifestFileName), "not a bundle");
                break;
            case "a missing asset list":
                System.IO.File.Delete(File(HotUpdateManager.AssetListFileName));
                break;
            case "a damaged scene bundle":
                var bytes = System.IO.File.ReadAllBytes(File(GameContent.SceneBundle));
                // A bundle is a zip archive, whose closing record takes at least 22 bytes at the
                // end. Cutting 30 removes it, and the archive cannot be opened.
                System.IO.File.WriteAllBytes(File(GameContent.SceneBundle), bytes[..(bytes.Length - 30)]);
                break;
            case "a scene with an unknown component":
                using (var zip = ZipFile.Open(File(GameContent.SceneBundle), ZipArchiveMode.Update))
                {
                    var name = ResourceManager.AssetPathPrefix + "Scene/MainScene.unity";
                    // A zip may hold two entries of the same name, so the old scene is deleted
                    // before the new one is created.
                    zip.GetEntry(name)!.Delete();
                    // Disposed at the end of this block, before the archive, so the text is
                    // flushed into the entry by the time the archive is written.
                    using var writer = new StreamWriter(zip.CreateEntry(name).Open());
                    writer.Write("""{ "objects": [ { "name": "Game", "components": [ { "type": "No.Such.Component" } ] } ] }""");
                }
                break;
        }
    }

    /// <summary>
    /// Single throws when TestGame is missing or loaded twice, so a test cannot read the fields of
    /// the wrong copy.
    /// </summary>
    private static Type ProbeType() =>
        ScriptRuntime.GameCodeAssemblies.Single(a => a.GetName().Name == "TestGame").GetType("TestGame.GameProbe", throwOnError: true)!;

    /// <summary>
    /// Unlike ProbeType this tolerates a missing module and returns null, because it runs before a
    /// test has loaded the game.
    /// </summary>
    private static MethodInfo? ProbeField(string method) =>
        ScriptRuntime.GameCodeAssemblies.FirstOrDefault(a => a.GetName().Name == "TestGame")?.GetType("TestGame.GameProbe")?.GetMethod(method);
}
