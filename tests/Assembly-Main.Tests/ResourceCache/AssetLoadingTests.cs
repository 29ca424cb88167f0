/*
 * Tests how ResourceManager turns a short asset path into a loaded asset, synchronously and by
 * coroutine. A test writes bundles, an asset list and a manifest into the update directory and
 * loads the manifest; each load then finds the bundle by the map, loads its dependencies and takes
 * the asset from it. The assertions follow the cached bundles, their reference counts, the
 * progress reports and the log lines. Further tests cover overlapping loads, damaged files,
 * refused names and the built-in resources.
 */
using AssemblyMain.Tests.Support;
using Platform;

namespace AssemblyMain.Tests.ResourceCache;

public sealed class AssetLoadingTests : ResourceCacheTest
{
    private const string Things = "main/things";
    private const string Shared = "main/shared";

    /// <summary>"Text/a.txt" in a bundle that depends on the bundle of "Text/b.txt"; a scene bundle beside them.</summary>
    private void WriteGame(string? directory = null, string text = "a")
    {
        // The text can be varied and the directory chosen, but the structure is fixed: Things
        // depends on Shared, and the scene bundle stands alone.
        new GameContent()
            .Asset(Things, "Text/a.txt", System.Text.Encoding.UTF8.GetBytes(text))
            .Asset(Shared, "Text/b.txt", "b"u8.ToArray())
            .Depends(Things, Shared)
            .Scene(GameContent.SceneBundle, "Scene/Other.unity", """{ "objects": [] }""")
            .WriteTo(directory ?? UpdateDirectory);
        // The manifest has to be loaded before any asset is requested, since the path map and the
        // dependencies are taken from it.
        Assert.Null(LoadManifest());
    }

    [Fact]
    public void The_first_load_references_the_bundle_and_its_dependency_and_a_later_one_adds_nothing()
    {
        WriteGame();

        Assert.Equal("a", Manager.LoadResourceSync<TextAsset>("Text/a.txt", false)!.Text);
        Assert.Equal((1, 1), (CountOf(Things), CountOf(Shared)));

        // The repeated load is answered from the map of loaded assets, and "Text/b.txt" finds its
        // bundle already cached as a dependency. Neither adds a reference, so both counts stay at
        // 1.
        Assert.Equal("a", Manager.LoadResourceSync<TextAsset>("Text/a.txt", false)!.Text);
        Assert.Equal("b", LoadAsync<TextAsset>("Text/b.txt")!.Text);
        Assert.Equal((1, 1), (CountOf(Things), CountOf(Shared)));
        Assert.True(Logged("<color=green>从 AllGameAssetMap 中加载 path：</color>assets/extend/Text/a.txt"));
        Assert.True(Logged("<color=#0096A0>LoadAsset path: </color>assets/extend/Text/b.txt"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_forever_load_pins_the_bundle_and_its_dependency(bool asynchronous)
    {
        WriteGame();

        var asset = asynchronous ? LoadAsync<TextAsset>("Text/a.txt", isForever: true) : Manager.LoadResourceSync<TextAsset>("Text/a.txt", true);
        // An ordinary count of 1 would drop to 0 here and the bundle would be released. The pinned
        // value -999 is not reduced, so both bundles survive.
        Manager.ReduceAllBundleReference();
        Manager.ReleaseUnusedBundleAndAssets();

        Assert.NotNull(asset);
        Assert.Equal((-999, -999), (CountOf(Things), CountOf(Shared)));
        Assert.Equal(2, Manager.CachedBundles.Count);
    }

    /// <summary>
    /// An unknown path names no bundle, so 0 are loaded. The upper-case path is found in the map,
    /// which loads bundle and dependency (2), but the asset inside is not found under that
    /// spelling. The scene bundle loads (1) but holds no text asset.
    /// </summary>
    [Theory]
    [InlineData("Text/unknown.txt", 0)]
    [InlineData("TEXT/A.TXT", 2)]
    [InlineData("Scene/Other.unity", 1)]
    public void A_path_without_an_asset_yields_none_after_loading_what_the_map_names(string shortPath, int bundlesLoaded)
    {
        WriteGame();

        Assert.Null(Manager.LoadResourceSync<TextAsset>(shortPath, false));
        Assert.Equal(bundlesLoaded, Manager.CachedBundles.Count);
        Assert.Null(LoadAsync<TextAsset>(shortPath));
        // The coroutine must come to the same result as the synchronous call without loading
        // anything further.
        Assert.Equal(bundlesLoaded, Manager.CachedBundles.Count);
        Assert.False(TaskEndedByException());
    }

    [Fact]
    public void An_asynchronous_load_of_a_bundle_and_its_dependency_reports_progress_per_bundle_and_frame()
    {
        WriteGame();
        var progress = new List<(float Total, float Current)>();

        Assert.Equal("a", LoadAsync<TextAsset>("Text/a.txt", progress: progress)!.Text);

        // (0, 0); per frame (p / 2, p) during the dependency; (0.5, 1); per frame ((p + 1) / 2, p)
        // during the bundle; (1, 1) after it and (1, 1) again after the asset.
        var i = 0;
        Assert.Equal((0f, 0f), progress[i++]);
        // Index 0 is the dependency, which loads first, and 1 is the bundle itself. A current
        // value of 0.5 thus gives a total of 0.25 in the first round and 0.75 in the second.
        foreach (var bundle in new[] { 0, 1 })
        {
            var during = 0;
            // Stops at the entry that closes the bundle, which is checked after the loop. If that
            // entry were missing, the index would run past the list and fail the test.
            while (progress[i].Current < 1f)
            {
                var (total, current) = progress[i++];
                Assert.Equal((current + bundle) / 2f, total);
                during++;
            }
            Assert.True(during >= 1, $"bundle {bundle} was reported while it loaded");
            Assert.Equal(((bundle + 1) / 2f, 1f), progress[i++]);
        }
        Assert.Equal((1f, 1f), progress[i++]);
        // Comparing the count rules out additional reports after the expected ones.
        Assert.Equal(i, progress.Count);
    }

    [Fact]
    public void An_asynchronous_load_of_an_unknown_path_reports_the_start_only_and_finishes_with_none()
    {
        WriteGame();
        var progress = new List<(float, float)>();

        Assert.Null(LoadAsync<TextAsset>("Text/unknown.txt", progress: progress));

        // Progress never reaches 1 for a missing asset, so a caller must wait for the coroutine to
        // finish rather than for a full progress value.
        Assert.Equal([(0f, 0f)], progress);
        Assert.True(Logged("load async :: CachedBundles.Count: 0"));
    }

    [Fact]
    public void Two_asynchronous_loads_of_a_bundle_in_flight_share_one_load()
    {
        WriteGame();
        var runner = new SceneObject("Loads").AddComponent<Loads>();
        TextAsset? first = null, second = null;

        // Both coroutines start before any frame runs, so the second one meets the bundle while
        // the first is still loading it.
        var one = runner.StartCoroutine(Manager.LoadResourceAsync<TextAsset>("Text/b.txt", a => first = a, false, null));
        var two = runner.StartCoroutine(Manager.LoadResourceAsync<TextAsset>("Text/b.txt", a => second = a, false, null));
        RunUntil(() => one.IsFinished && two.IsFinished, "both loads");

        Assert.NotNull(first);
        Assert.Same(first, second);
        // Each of the overlapping loads counts its own reference, unlike a later load of an asset
        // that is already there.
        Assert.Equal(2, CountOf(Shared));
        Assert.True(Manager.CachedBundles[Shared].IsLoaded);
    }

    [Fact]
    public void Two_asynchronous_loads_of_a_scene_bundle_leave_one_copy_that_uncaching_removes()
    {
        WriteGame();
        var runner = new SceneObject("Loads").AddComponent<Loads>();

        var one = runner.StartCoroutine(Manager.CacheBundleAsync(GameContent.SceneBundle, false));
        var two = runner.StartCoroutine(Manager.CacheBundleAsync(GameContent.SceneBundle, false));
        RunUntil(() => one.IsFinished && two.IsFinished, "both loads");
        Assert.Equal(2, CountOf(GameContent.SceneBundle));
        // Uncaching removes the bundle although its count is 2; it does not wait for the count to
        // fall.
        Manager.UnCacheBundle(GameContent.SceneBundle);

        // A second copy left behind would still answer for the scene.
        var load = SceneManager.LoadSceneAsync("Other");
        RunUntil(() => load.IsDone, "the scene load");
        Assert.NotNull(load.Error);
    }

    [Fact]
    public void A_synchronous_load_during_an_asynchronous_one_keeps_one_bundle()
    {
        WriteGame();
        var runner = new SceneObject("Loads").AddComponent<Loads>();
        TextAsset? fromAsync = null;

        var load = runner.StartCoroutine(Manager.LoadResourceAsync<TextAsset>("Text/b.txt", a => fromAsync = a, false, null));
        // Runs while the coroutine is still pending and finishes at once, so the coroutine later
        // finds the bundle already cached.
        var fromSync = Manager.LoadResourceSync<TextAsset>("Text/b.txt", false);
        // Remembers the instance, so that a replacement made when the coroutine finishes would be
        // noticed.
        var cached = Manager.CachedBundles[Shared];
        RunUntil(() => load.IsFinished, "the asynchronous load");

        Assert.Same(fromSync, fromAsync);
        Assert.Same(cached, Manager.CachedBundles[Shared]);
        Assert.Equal(2, CountOf(Shared));
    }

    [Fact]
    public void A_damaged_bundle_is_not_cached_so_later_loads_fail_alike_and_succeed_once_it_is_mended()
    {
        WriteGame();
        var dependency = Path.Combine(UpdateDirectory, Shared);
        var good = File.ReadAllBytes(dependency);
        // Half of the file remains, so it is found on disk but cannot be read as a bundle.
        File.WriteAllBytes(dependency, good[..(good.Length / 2)]);

        // All four entry points are tried, and the second round shows that a failure leaves
        // nothing behind that changes the next one.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            Assert.Null(Manager.LoadResourceSync<TextAsset>("Text/b.txt", false));
            Assert.Null(LoadAsync<TextAsset>("Text/b.txt"));
            Run(Manager.CacheBundleAsync(Shared, false));
            Manager.CacheBundle(Shared, false);
        }
        Assert.False(Manager.CachedBundles.ContainsKey(Shared));
        // Null means that no count was ever entered, which is different from a count that has been
        // reduced to 0.
        Assert.Null(CountOf(Shared));
        // Uncaching and releasing must also cope with a name that is not in the cache.
        Manager.UnCacheBundle(Shared);
        Manager.ReleaseUnusedBundleAndAssets();
        // A broken dependency does not stop the dependent bundle: the asset loads, and only its
        // own bundle gets a count.
        Assert.Equal("a", Manager.LoadResourceSync<TextAsset>("Text/a.txt", false)!.Text);
        Assert.Equal((1, null), (CountOf(Things), CountOf(Shared)));
        Assert.True(Logged($"Bundle '{dependency}' could not be loaded"));
        Assert.False(TaskEndedByException());

        File.WriteAllBytes(dependency, good);
        // Nothing about the failure was remembered, so this load reads the mended file and counts
        // from 1.
        Assert.Equal("b", LoadAsync<TextAsset>("Text/b.txt")!.Text);
        Assert.Equal(1, CountOf(Shared));
    }

    [Fact]
    public void A_manifest_dependency_that_would_leave_the_directories_is_refused()
    {
        var outside = Root.Combine("outside");
        // A real, loadable bundle waits outside, so a null result comes from the refusal and not
        // from a missing file.
        new BundleBuilder().AddText(ResourceManager.AssetPathPrefix + "Text/secret.txt", "secret").Save(outside);
        new GameContent()
            .Asset(Things, "Text/a.txt", "a"u8.ToArray())
            .Depends(Things, "../../outside", outside)
            .WriteTo(UpdateDirectory);
        // An asset list line has the form "asset path|bundle name". This one leads to the outside
        // bundle through the map as well, in addition to the dependency.
        File.AppendAllText(Path.Combine(UpdateDirectory, HotUpdateManager.AssetListFileName), "assets/extend/text/secret.txt|../../outside\n");
        Assert.Null(LoadManifest());

        Assert.Equal("a", Manager.LoadResourceSync<TextAsset>("Text/a.txt", false)!.Text);
        Assert.Null(Manager.LoadResourceSync<TextAsset>("Text/secret.txt", false));

        Assert.Equal([Things], Manager.CachedBundles.Keys);
        Assert.True(Logged("Bundle name '../../outside' would leave the update and package directories"));
    }

    [Fact]
    public void Outside_a_development_run_the_built_in_resources_are_never_asked()
    {
        WriteGame();
        // The first file exists only among the built-in resources, the second competes with an
        // asset of the same path in a bundle.
        File.WriteAllText(Path.Combine(Resources.ResourcesPath, "Builtin.txt"), "built in");
        Directory.CreateDirectory(Path.Combine(Resources.ResourcesPath, "Text"));
        File.WriteAllText(Path.Combine(Resources.ResourcesPath, "Text", "a.txt"), "from the package");

        Assert.Null(Manager.LoadResourceSync<TextAsset>("Builtin.txt", false));
        Assert.Null(LoadAsync<TextAsset>("Builtin.txt"));
        Assert.Equal("a", Manager.LoadResourceSync<TextAsset>("Text/a.txt", false)!.Text);
        // Asking the built-in resources explicitly still works, which proves that the file was
        // there to be found above.
        Assert.Equal("built in", Manager.LoadFromApp<TextAsset>("Builtin.txt")!.Text);
    }

    [Fact]
    public void In_a_development_run_the_built_in_resources_answer_first()
    {
        WriteGame();
        Application.IsEditor = true;
        Directory.CreateDirectory(Path.Combine(Resources.ResourcesPath, "Text"));
        File.WriteAllText(Path.Combine(Resources.ResourcesPath, "Text", "a.txt"), "from the package");
        File.WriteAllText(Path.Combine(Resources.ResourcesPath, "Text", "TableData.txt"), "table");
        AppConfig.Instance.IsDebug = true;
        var progress = new List<(float, float)>();

        Assert.Equal("from the package", Manager.LoadResourceSync<TextAsset>("Text/a.txt", false)!.Text);
        Assert.Equal("from the package", LoadAsync<TextAsset>("Text/a.txt", progress: progress)!.Text);
        Assert.Equal("table", LoadAsync<TextAsset>("Text/TableData.txt")!.Text);

        // Without bundles there is nothing between start and end, so exactly two reports are made.
        Assert.Equal([(0f, 0f), (1f, 1f)], progress);
        Assert.Empty(Manager.CachedBundles);
        Assert.True(Logged("LoadResourceSync => Load res from App:Text/a.txt"));
        Assert.True(Logged("LoadResourceAsync => Load res from App:Text/a.txt"));
        // Loading the table data succeeds like the others but leaves out this log line.
        Assert.False(Logged("LoadResourceAsync => Load res from App:Text/TableData.txt"));
    }

    /// <summary>
    /// The last dot counts wherever it stands, so "v1.2/readme" is cut inside the folder name to
    /// "v1", and a path without a dot is used whole.
    /// </summary>
    [Theory]
    [InlineData("Config/DllConfig.json", "Config/DllConfig")]
    [InlineData("v1.2/readme", "v1")]
    [InlineData("Plain", "Plain")]
    public void LoadFromApp_cuts_the_path_before_its_last_dot(string shortPath, string resourceName)
    {
        // The file on disk needs an extension, while the resource is looked up by its name without
        // one.
        var file = Path.Combine(Resources.ResourcesPath, resourceName + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "found");

        Assert.Equal("found", Manager.LoadFromApp<TextAsset>(shortPath)!.Text);
        Assert.Null(Manager.LoadFromApp<TextAsset>(""));
    }

    /// <summary>
    /// Exists only because coroutines need a component to run on.
    /// </summary>
    private sealed class Loads : Component;
}
