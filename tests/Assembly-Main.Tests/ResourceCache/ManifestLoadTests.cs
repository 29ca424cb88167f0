/*
 * Checks how the resource manager loads its manifest bundle and asset list, and what it answers
 * from them afterwards. Each test writes a small `GameContent` into the update or package
 * directory, then runs the load through `LoadManifest`, which steps the task to its end and
 * returns null or the failure text. Bundle lookups, dependencies and synchronous loads then show
 * which data was taken. The content must be on disk before the load starts, and the base class
 * resets the singletons between tests, so no loaded state carries over.
 */
using AssemblyMain.Tests.Support;
using Platform;

namespace AssemblyMain.Tests.ResourceCache;

public sealed class ManifestLoadTests : ResourceCacheTest
{
    /// <summary>
    /// Two assets in two bundles, so the asset list has two lines; the logged count of 2 in the
    /// first test rests on that.
    /// </summary>
    private static GameContent Content(string text) =>
        new GameContent().Asset("main/things", "Text/a.txt", System.Text.Encoding.UTF8.GetBytes(text)).Depends("main/things", "main/shared")
            .Asset("main/shared", "Text/b.txt", "b"u8.ToArray());

    [Fact]
    public void The_manifest_and_asset_map_load_once_and_a_second_call_succeeds_at_once()
    {
        Content("a").WriteTo(UpdateDirectory);
        AppConfig.Instance.IsDebug = true;

        Assert.Null(LoadManifest());
        Assert.Equal(["main/shared"], Manager.GetAllDependencies("main/things")!);
        // `WriteTo` lower-cases the paths in the list, so this mixed-case query only succeeds if
        // the lookup ignores case.
        Assert.True(Manager.TryGetBundleName("Assets/Extend/TEXT/a.txt", out var bundle));
        Assert.Equal("main/things", bundle);
        // With the list gone, a second load that read the disk again would fail.
        File.Delete(Path.Combine(UpdateDirectory, HotUpdateManager.AssetListFileName));

        Assert.Null(LoadManifest());
        Assert.Single(LogLines.Lines, l => l.Message.StartsWith("加载 AllGameAssetMap 成功: 2", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_manifest_there_are_no_dependencies()
    {
        Assert.Null(Manager.GetAllDependencies("main/things")!);
        Assert.False(Manager.TryGetBundleName("assets/extend/text/a.txt", out _));
    }

    [Fact]
    public void The_manifest_load_waits_the_delay_it_is_given()
    {
        Content("a").WriteTo(UpdateDirectory);
        var runner = new SceneObject("Runner").AddComponent<Runner>();
        var succeededAt = -1.0;
        var started = Engine.Time;

        // No failure callback is passed, so a failed load leaves `succeededAt` at -1 and ends in
        // the time limit of `RunUntil`.
        runner.StartCoroutine(Manager.LoadMainBundleManifest(1f, () => succeededAt = Engine.Time));
        RunUntil(() => succeededAt >= 0, "the manifest load");

        Assert.True(succeededAt - started >= 1.0 - 1e-6, $"succeeded after {succeededAt - started} s");
    }

    [Fact]
    public void Under_review_the_package_directory_answers_even_when_the_update_directory_is_newer()
    {
        // The review version equals the installed one, 1.0.0, which turns `IsUnderReview` on once
        // the configuration is loaded.
        PublishConfig(appConfig: AppConfigJson(underReview: DefaultVersion));
        RunTask(AppConfig.Instance.LoadConfig(message => Assert.Fail(message)), "the configuration");
        Assert.True(AppConfig.Instance.IsUnderReview);
        Content("shipped").WriteTo(PackageDirectory);
        // Same asset path but another bundle name, so the lookup below reveals which directory
        // answered.
        new GameContent().Asset("main/newer", "Text/a.txt", "newer"u8.ToArray()).WriteTo(UpdateDirectory);

        Assert.Null(LoadManifest());

        Assert.True(Manager.TryGetBundleName("assets/extend/text/a.txt", out var bundle));
        Assert.Equal("main/things", bundle);
        Assert.Equal(["main/shared"], Manager.GetAllDependencies("main/things")!);
        Assert.Equal("shipped", Manager.LoadResourceSync<TextAsset>("Text/a.txt", false)!.Text);
    }

    /// <summary>
    /// The second value must match a case of the switch in the test; an unknown one would leave the
    /// file intact and the load would succeed.
    /// </summary>
    public static TheoryData<string, string> Damages() => new()
    {
        { HotUpdateManager.ManifestFileName, "missing" },
        { HotUpdateManager.ManifestFileName, "cut" },
        { HotUpdateManager.ManifestFileName, "not a bundle" },
        { HotUpdateManager.ManifestFileName, "a bundle without a manifest" },
        { HotUpdateManager.ManifestFileName, "a damaged manifest" },
        { HotUpdateManager.AssetListFileName, "missing" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_manifest_or_asset_list_fails_with_its_name_and_a_later_call_loads_both_again(string file, string damage)
    {
        Content("a").WriteTo(UpdateDirectory);
        var path = Path.Combine(UpdateDirectory, file);
        var good = File.ReadAllBytes(path);
        switch (damage)
        {
            case "missing": File.Delete(path); break;
            case "cut": File.WriteAllBytes(path, good[..(good.Length / 2)]); break;
            case "not a bundle": File.WriteAllText(path, "MainManifest"); break;
            case "a bundle without a manifest": new BundleBuilder().AddText("BundleManifest.json", "{}").Save(path); break;
            case "a damaged manifest": DamageManifest(path); break;
        }

        var failure = LoadManifest();

        Assert.NotNull(failure);
        Assert.Contains(file, failure);
        // The flag has to stay false after a failure, or the later call would return at once
        // without reading the restored file.
        Assert.False(Manager._isManifestLoaded);
        // The failure must arrive through the callback, not as an exception that ends the stepped
        // task.
        Assert.False(TaskEndedByException());
        File.WriteAllBytes(path, good);
        Assert.Null(LoadManifest());
        Assert.True(Manager.TryGetBundleName("assets/extend/text/a.txt", out _));
    }

    [Fact]
    public void A_garbled_asset_list_loads_what_it_can_and_never_names_a_file_outside()
    {
        Content("a").WriteTo(UpdateDirectory);
        // One good line, one line that is not valid UTF-8, then two lines whose bundle names are
        // an absolute path and a path climbing out of the directory.
        File.WriteAllBytes(Path.Combine(UpdateDirectory, HotUpdateManager.AssetListFileName),
            [.. "assets/extend/text/a.txt|main/things\n"u8, 0xFF, 0xFE, 0x00, 0x7C, .. "\nassets/extend/x|/etc/passwd\nassets/extend/y|..\\..\\z\n"u8]);

        Assert.Null(LoadManifest());

        Assert.Equal("a", Manager.LoadResourceSync<TextAsset>("Text/a.txt", false)!.Text);
        Assert.Null(Manager.LoadResourceSync<TextAsset>("x", false));
        Assert.Null(Manager.LoadResourceSync<TextAsset>("y", false));
        // Sorting and reversing makes the comparison independent of dictionary order;
        // `main/shared` is present only as a dependency of `main/things`.
        Assert.Equal(["main/things", "main/shared"], Manager.CachedBundles.Keys.Order(StringComparer.Ordinal).Reverse());
    }

    /// <summary>Replaces the manifest asset's text with something that is not a manifest.</summary>
    private static void DamageManifest(string path)
    {
        // The archive stays a readable zip, so only the manifest's text is bad. The old entry is
        // deleted first because `CreateEntry` would otherwise add a second one of the same name,
        // and the writer, declared last, is disposed before the archive is saved.
        using var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Update);
        var entry = zip.GetEntry(BundleManifest.AssetName)!;
        entry.Delete();
        using var writer = new StreamWriter(zip.CreateEntry(BundleManifest.AssetName).Open());
        writer.Write("[not a manifest");
    }

    private sealed class Runner : Component;
}
