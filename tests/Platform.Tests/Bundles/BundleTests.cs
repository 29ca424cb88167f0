/*
 * Takes bundles through their whole life: BundleBuilder writes them, Bundle loads them at once or
 * asynchronously, assets and scenes are read from them, and unloading ends it. A bundle is a zip
 * archive with a JSON header entry that lists its contents, so the helpers at the end can craft
 * damaged or misleading archives directly. Failed loads are expected to give null and an error
 * naming the bundle's path, not an exception. Asynchronous tests must pump the main thread until
 * the operation is done.
 */
using System.IO.Compression;
using System.Text;
using Platform.Tests.Support;

namespace Platform.Tests.Bundles;

public sealed class BundleTests : EngineTest
{
    private const string ConfigName = "assets/extend/Config/DllConfig.json";
    private const string ModuleName = "assets/extend/GameDll/Game.dll.bytes";
    private const string PictureName = "assets/extend/UI/logo.png";

    /// <summary>
    /// xUnit creates a new instance for each test, so each test has a folder of its own and bundle
    /// names can repeat between tests.
    /// </summary>
    private readonly TemporaryFolder _folder = new();

    public override void Dispose()
    {
        _folder.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Assets_written_by_the_builder_load_back_as_their_kinds()
    {
        var picture = new Texture(2, 1);
        picture.SetPixel(1, 0, 9, 8, 7);
        // Zero bytes and 255, which is never valid in UTF-8, show that bytes added through AddText
        // are not passed through a text decoder.
        var module = new byte[] { 0x4D, 0x5A, 0, 1, 2, 255 };
        var path = Save("main_dll", new BundleBuilder()
            .AddText(ConfigName, "{\"hotfixDllNames\":[\"Game\"]}")
            .AddText(ModuleName, module)
            .AddFile(PictureName, picture.EncodeToPng()));

        var bundle = Bundle.LoadFromFile(path);

        Assert.NotNull(bundle);
        Assert.Equal("main_dll", bundle.Name);
        Assert.False(bundle.IsSceneBundle);
        Assert.Equal([ConfigName, ModuleName, PictureName], bundle.GetAllAssetNames());
        Assert.Equal("{\"hotfixDllNames\":[\"Game\"]}", bundle.LoadAsset<TextAsset>(ConfigName)!.Text);
        Assert.Equal(module, bundle.LoadAsset<TextAsset>(ModuleName)!.Bytes);
        var texture = bundle.LoadAsset<Texture>(PictureName);
        Assert.NotNull(texture);
        Assert.Equal(picture.Pixels, texture.Pixels);
        // A second load gives the object already loaded, not a new copy.
        Assert.Same(texture, bundle.LoadAsset<Texture>(PictureName));
    }

    [Fact]
    public void The_same_content_always_builds_the_same_bytes()
    {
        // Each call uses a new builder, so anything that differs from build to build would show in
        // the bytes.
        static byte[] Build() => new BundleBuilder().AddText(ConfigName, "{}").AddText(ModuleName, [1, 2, 3]).ToArray();
        Assert.Equal(Build(), Build());
    }

    /// <summary>
    /// In turn: a name that differs only in letter case, a name not held, a text asked for as a
    /// texture, and the header, which is an entry of the archive but not an asset.
    /// </summary>
    [Theory]
    [InlineData("assets/extend/config/dllconfig.json", typeof(TextAsset))]
    [InlineData("assets/extend/Config/Missing.json", typeof(TextAsset))]
    [InlineData(ConfigName, typeof(Texture))]
    [InlineData(BundleHeader.EntryName, typeof(TextAsset))]
    public void An_asset_not_held_under_that_exact_name_and_type_yields_null_and_logs(string name, Type type)
    {
        var path = Save("config", new BundleBuilder().AddText(ConfigName, "{}"));
        var bundle = Bundle.LoadFromFile(path)!;
        using var log = CapturingLogSink.Attach();

        // The type argument must be known at compile time, so the Type from the test data picks
        // one of two calls; the cast gives both branches a common type.
        var asset = type == typeof(Texture) ? bundle.LoadAsset<Texture>(name) : (Asset?)bundle.LoadAsset<TextAsset>(name);

        Assert.Null(asset);
        Assert.True(log.Contains(LogLevel.Error, path));
    }

    [Fact]
    public void A_picture_entry_that_does_not_decode_yields_null_and_logs()
    {
        // The builder takes the bytes without decoding them and the bundle itself still loads, so
        // the failure appears only when the asset is asked for.
        var path = Save("ui", new BundleBuilder().AddTexture(PictureName, Encoding.ASCII.GetBytes("not a png")));
        using var log = CapturingLogSink.Attach();

        Assert.Null(Bundle.LoadFromFile(path)!.LoadAsset<Texture>(PictureName));
        Assert.True(log.Contains(LogLevel.Error, path));
    }

    [Fact]
    public void An_entry_that_claims_more_than_it_holds_yields_null_and_logs_without_reserving_what_it_claims()
    {
        var path = _folder.Combine("lying");
        // The entry really holds 5000 bytes but now claims 900,000,000.
        File.WriteAllBytes(path, WithRecordedLength(new BundleBuilder().AddText(ConfigName, new string('x', 5000)).ToArray(), ConfigName, 900_000_000));
        var bundle = Bundle.LoadFromFile(path)!;
        using var log = CapturingLogSink.Attach();

        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var asset = bundle.LoadAsset<TextAsset>(ConfigName);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        Assert.Null(asset);
        Assert.True(log.Contains(LogLevel.Error, path));
        // Far below the claimed 900 MB, so a buffer sized from the recorded length would fail
        // here.
        Assert.InRange(allocated, 0, 64L * 1024 * 1024);
    }

    /// <summary>
    /// The start of a name says which entry swells. The ending says whether its recorded length is
    /// true and too large, or a false 1000 that the contents exceed.
    /// </summary>
    public static TheoryData<string> SwollenEntries => new() { "header-too-large", "header-expands-beyond-claim", "asset-too-large", "asset-expands-beyond-claim" };

    [Theory]
    [MemberData(nameof(SwollenEntries))]
    public void An_entry_that_claims_or_expands_beyond_its_bound_is_refused_without_expanding_it(string swelling)
    {
        // 300 MiB of blanks deflate to about 300 KB: past both bounds once expanded.
        const int Swollen = 300 * 1024 * 1024;
        // Picks the swollen entry; the other one stays small, so only one bound is tested at a
        // time.
        var headerSwells = swelling.StartsWith("header", StringComparison.Ordinal);
        var path = _folder.Combine(swelling);
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            // Blanks after the closing brace are still valid JSON, so a swollen header can be
            // refused only for its size, not for its syntax.
            var header = "{\"format\":1,\"kind\":\"assets\",\"assets\":{\"big.txt\":\"text\"}}";
            WriteBlanks(zip, BundleHeader.EntryName, header, headerSwells ? Swollen : 0);
            WriteBlanks(zip, "big.txt", "", headerSwells ? 10 : Swollen);
        }
        if (swelling.EndsWith("beyond-claim", StringComparison.Ordinal))
            File.WriteAllBytes(path, WithRecordedLength(File.ReadAllBytes(path), headerSwells ? BundleHeader.EntryName : "big.txt", 1000));
        using var log = CapturingLogSink.Attach();

        // Measured after the archive is written, since building it allocates memory too.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var bundle = Bundle.LoadFromFile(path);
        var asset = bundle?.LoadAsset<TextAsset>("big.txt");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        Assert.Null(asset);
        // A swollen header stops the bundle from loading at all. A swollen asset leaves the bundle
        // loaded, and only LoadAsset gives null.
        Assert.Equal(headerSwells, bundle is null);
        // Exactly one error, which must name both the bundle and the entry at fault.
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains(path, error);
        Assert.Contains(headerSwells ? BundleHeader.EntryName : "big.txt", error);
        Assert.InRange(allocated, 0, 32L * 1024 * 1024);
    }

    [Fact]
    public async Task An_asynchronous_load_reports_rising_progress_and_ends_at_one_with_the_bundle()
    {
        // Random bytes hardly compress, so the file stays about 3 MiB; the fixed seed gives the
        // same bytes on each run.
        var noise = new byte[3 * 1024 * 1024];
        new Random(7).NextBytes(noise);
        var path = Save("big", new BundleBuilder().AddText(ModuleName, noise));
        var seen = new List<float>();
        var completions = 0;

        var operation = Bundle.LoadFromFileAsync(path);
        operation.Completed += _ => completions++;
        await MainThreadPump.UntilAsync(() =>
        {
            // Progress is noted before IsDone is returned, so the last value belongs to the call
            // that found the operation done.
            seen.Add(operation.Progress);
            return operation.IsDone;
        });

        // Progress may reach 1 only when the operation is done, so the last reading is left out
        // here and checked below.
        Assert.All(seen.SkipLast(1), p => Assert.InRange(p, 0f, 0.999f));
        // Equal to its own sorted copy means that progress never falls; repeated values are
        // allowed.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1f, seen[^1]);
        Assert.Equal(1, completions);
        Assert.NotNull(operation.Bundle);
        Assert.Equal(noise, operation.Bundle.LoadAsset<TextAsset>(ModuleName)!.Bytes);
    }

    [Fact]
    public async Task An_asynchronous_asset_load_is_done_after_the_main_thread_runs_and_gives_the_same_object()
    {
        var bundle = Bundle.LoadFromFile(Save("config", new BundleBuilder().AddText(ConfigName, "{}")))!;

        var operation = bundle.LoadAssetAsync<TextAsset>(ConfigName);
        // Still 0 straight after the call: the load does not finish inside LoadAssetAsync.
        Assert.Equal(0f, operation.Progress);
        await MainThreadPump.UntilDoneAsync(operation);

        Assert.Equal(1f, operation.Progress);
        Assert.Same(bundle.LoadAsset<TextAsset>(ConfigName), operation.Asset);
    }

    /// <summary>
    /// The same file is loaded twice, and each bundle owns its objects: destroying those of one
    /// leaves the other's text usable.
    /// </summary>
    [Fact]
    public void Unloading_with_objects_destroys_them_and_without_keeps_them_usable()
    {
        var path = Save("config", new BundleBuilder().AddText(ConfigName, "{\"a\":1}"));
        var kept = Bundle.LoadFromFile(path)!;
        var keptText = kept.LoadAsset<TextAsset>(ConfigName)!;
        var destroyed = Bundle.LoadFromFile(path)!;
        var destroyedText = destroyed.LoadAsset<TextAsset>(ConfigName)!;

        kept.Unload(unloadLoadedObjects: false);
        destroyed.Unload(unloadLoadedObjects: true);

        Assert.Equal("{\"a\":1}", keptText.Text);
        Assert.False(keptText.IsDestroyed);
        Assert.True(destroyedText.IsDestroyed);
        Assert.Empty(destroyedText.Bytes);
        Assert.False(kept.IsLoaded);
        using var log = CapturingLogSink.Attach();
        // The text loaded earlier lives on, but the unloaded bundle itself hands out nothing, not
        // even that same asset.
        Assert.Null(kept.LoadAsset<TextAsset>(ConfigName));
        Assert.True(log.Contains(LogLevel.Error, path));
    }

    [Fact]
    public void A_loaded_bundle_does_not_depend_on_its_file_any_more()
    {
        var path = Save("config", new BundleBuilder().AddText(ConfigName, "old"));
        var bundle = Bundle.LoadFromFile(path)!;

        // Replaces the file at the same path while the bundle is loaded; the bundle must go on
        // serving the old contents.
        Save("config", new BundleBuilder().AddText(ConfigName, "new"));

        Assert.Equal("old", bundle.LoadAsset<TextAsset>(ConfigName)!.Text);
    }

    [Fact]
    public void A_scene_bundle_serves_its_scenes_by_name_while_loaded_and_holds_no_assets()
    {
        // SceneManager is static and finds scenes by name, so a random suffix keeps this one apart
        // from scenes of other tests.
        var sceneName = "MainScene" + Guid.NewGuid().ToString("N");
        const string json = "{\"objects\":[]}";
        var path = Save("scene_main", new BundleBuilder().AddScene($"assets/extend/Scene/{sceneName}.unity", json));

        var bundle = Bundle.LoadFromFile(path)!;

        Assert.True(bundle.IsSceneBundle);
        // The scene's name is its file name without folder and extension.
        Assert.Equal([sceneName], bundle.GetAllSceneNames());
        Assert.True(SceneManager.TryFindScene(sceneName, out var found, out var origin));
        Assert.Equal(json, found);
        Assert.Equal(path, origin);
        using (var log = CapturingLogSink.Attach())
        {
            // The entry exists in the archive, but as a scene, so it cannot be loaded as an asset.
            Assert.Null(bundle.LoadAsset<TextAsset>($"assets/extend/Scene/{sceneName}.unity"));
            Assert.True(log.Contains(LogLevel.Error, path));
        }

        bundle.Unload(unloadLoadedObjects: false);

        Assert.False(SceneManager.TryFindScene(sceneName, out _, out _));
    }

    [Fact]
    public async Task A_scene_bundle_loaded_asynchronously_serves_its_scenes_once_done()
    {
        var sceneName = "Level" + Guid.NewGuid().ToString("N");
        var path = Save("scene_level", new BundleBuilder().AddScene($"Scenes/{sceneName}.scene", "{}"));

        var operation = Bundle.LoadFromFileAsync(path);
        await MainThreadPump.UntilDoneAsync(operation);

        Assert.True(SceneManager.TryFindScene(sceneName, out _, out _));
        // Unloading takes the scene out of SceneManager's reach, so that it does not outlast the
        // test.
        operation.Bundle!.Unload(unloadLoadedObjects: true);
    }

    [Fact]
    public async Task The_scene_manager_opens_a_scene_from_a_loaded_scene_bundle()
    {
        var sceneName = "MainScene" + Guid.NewGuid().ToString("N");
        var path = Save("scene_main", new BundleBuilder()
            .AddScene($"assets/extend/Scene/{sceneName}.unity", "{\"objects\":[{\"name\":\"Root\"}]}"));
        var bundle = Bundle.LoadFromFile(path)!;

        var load = SceneManager.LoadSceneAsync(sceneName);
        await MainThreadPump.UntilDoneAsync(load);
        // The scene is already open by now, so it must survive the unloading of the bundle it came
        // from.
        bundle.Unload(unloadLoadedObjects: false);

        Assert.Equal(sceneName, SceneManager.ActiveSceneName);
        Assert.Equal("Root", Assert.Single(SceneManager.ActiveScene.RootObjects).Name);
    }

    [Fact]
    public void The_manifest_bundle_holds_the_manifest_under_its_fixed_name()
    {
        var manifest = new BundleManifest(new Dictionary<string, string[]>
        {
            ["main"] = ["ui", "common"],
            ["ui"] = ["common"],
            ["common"] = [],
        });
        var path = Save("MainManifest", new BundleBuilder().AddManifest(manifest));

        var bundle = Bundle.LoadFromFile(path)!;
        var loaded = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName);
        // Unloading with false keeps the manifest object usable for the checks below.
        bundle.Unload(unloadLoadedObjects: false);

        Assert.NotNull(loaded);
        Assert.Equal(["main", "ui", "common"], loaded.GetAllBundles());
        Assert.Equal(["ui", "common"], loaded.GetDirectDependencies("main"));
        // "common" is reached directly and through "ui" but listed once, and it comes before "ui",
        // which depends on it. The direct dependencies above keep the order they were given in.
        Assert.Equal(["common", "ui"], loaded.GetAllDependencies("main"));
    }

    /// <summary>
    /// Names must be relative, with forward slashes and no empty, "." or ".." segments. The
    /// header's own name is reserved, since an asset under it would clash with the header entry.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("assets/../../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("assets\\extend\\a.txt")]
    [InlineData("C:/Windows/a.txt")]
    [InlineData("assets//a.txt")]
    [InlineData("./a.txt")]
    [InlineData("assets/.")]
    [InlineData("")]
    [InlineData(BundleHeader.EntryName)]
    public void The_builder_refuses_names_that_would_leave_the_bundle(string name)
    {
        Assert.ThrowsAny<ArgumentException>(() => new BundleBuilder().AddText(name, "x"));
    }

    [Fact]
    public void A_save_that_cannot_replace_its_target_leaves_no_temporary_file()
    {
        var target = _folder.Combine("bundles", "main");
        // A directory stands where the file should go, so the save must fail at its target.
        Directory.CreateDirectory(target);

        Assert.ThrowsAny<IOException>(() => new BundleBuilder().AddText(ConfigName, "{}").Save(target));

        // The directory is the only thing left beside the target path, so the failed save has
        // cleaned up after itself.
        Assert.Equal([target], Directory.GetFileSystemEntries(_folder.Combine("bundles")));
    }

    [Fact]
    public void The_builder_refuses_duplicates_and_mixing_scenes_with_assets()
    {
        Assert.ThrowsAny<ArgumentException>(() => new BundleBuilder().AddText(ConfigName, "a").AddText(ConfigName, "b"));
        // The first call decides the kind of the bundle, so mixing is tried in both orders.
        Assert.Throws<InvalidOperationException>(() => new BundleBuilder().AddText(ConfigName, "a").AddScene("Scene/Main.unity", "{}"));
        Assert.Throws<InvalidOperationException>(() => new BundleBuilder().AddScene("Scene/Main.unity", "{}").AddText(ConfigName, "a"));
    }

    [Theory]
    [InlineData("../evil.dll")]
    [InlineData("/tmp/evil.dll")]
    [InlineData("a/../../evil.dll")]
    [InlineData("a\\..\\evil.dll")]
    public void A_bundle_with_an_entry_that_would_leave_it_is_refused_whole(string entryName)
    {
        var path = _folder.Combine("crafted");
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            // The header lists only the harmless asset. One bad entry name is enough to refuse the
            // bundle, even though the header does not mention that entry.
            Write(zip, BundleHeader.EntryName, "{\"format\":1,\"kind\":\"assets\",\"assets\":{\"ok.txt\":\"text\"}}");
            Write(zip, "ok.txt", "fine");
            Write(zip, entryName, "payload");
        }
        using var log = CapturingLogSink.Attach();

        Assert.Null(Bundle.LoadFromFile(path));
        Assert.True(log.Contains(LogLevel.Error, path));
        Assert.Contains(log.Messages(LogLevel.Error), e => e.Contains(entryName, StringComparison.Ordinal));
    }

    public static TheoryData<string> DamagedBundles => new()
    {
        "missing", "empty", "noise", "zip-without-header", "header-not-json", "header-of-another-format",
        "header-lists-missing-entry", "scene-kind-without-scenes", "truncated",
    };

    [Theory]
    [MemberData(nameof(DamagedBundles))]
    public async Task A_missing_or_damaged_bundle_yields_null_and_logs_its_path_in_both_loads(string damage)
    {
        var path = _folder.Combine("damaged-" + damage);
        MakeDamaged(path, damage);
        using var log = CapturingLogSink.Attach();

        var synchronous = Bundle.LoadFromFile(path);
        var operation = Bundle.LoadFromFileAsync(path);
        await MainThreadPump.UntilDoneAsync(operation);

        Assert.Null(synchronous);
        Assert.Null(operation.Bundle);
        // One error from each of the two loads, each naming the path.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(e => e.Contains(path, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Works in two stages: damage to the raw bytes is written by the first switch, which returns.
    /// The other cases go on to a valid zip with wrong contents, which is complete only once the
    /// archive is disposed at the end of the method.
    /// </summary>
    private static void MakeDamaged(string path, string damage)
    {
        var good = new BundleBuilder().AddText(ConfigName, new string('x', 5000)).ToArray();
        switch (damage)
        {
            case "missing":
                // Creates no file, so the path points at nothing.
                return;
            case "empty":
                File.WriteAllBytes(path, []);
                return;
            case "noise":
                File.WriteAllBytes(path, Encoding.ASCII.GetBytes("PK this is not a zip archive at all"));
                return;
            case "truncated":
                // A zip keeps its directory at the end, so the first half has lost it.
                File.WriteAllBytes(path, good[..(good.Length / 2)]);
                return;
        }
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        switch (damage)
        {
            case "zip-without-header":
                Write(zip, ConfigName, "{}");
                break;
            case "header-not-json":
                // The key has no quotes and the closing brace is missing.
                Write(zip, BundleHeader.EntryName, "{kind: assets");
                break;
            case "header-of-another-format":
                // The other crafted headers use format 1.
                Write(zip, BundleHeader.EntryName, "{\"format\":99,\"kind\":\"assets\"}");
                break;
            case "header-lists-missing-entry":
                Write(zip, BundleHeader.EntryName, "{\"format\":1,\"kind\":\"assets\",\"assets\":{\"gone.txt\":\"text\"}}");
                break;
            case "scene-kind-without-scenes":
                Write(zip, BundleHeader.EntryName, "{\"format\":1,\"kind\":\"scenes\"}");
                break;
        }
    }

    /// <summary>The archive with the uncompressed length of one entry changed in its local and central headers.</summary>
    private static byte[] WithRecordedLength(byte[] archive, string entryName, uint length)
    {
        var name = Encoding.UTF8.GetBytes(entryName);
        // Scans byte by byte for header signatures. A central header takes 46 bytes before its
        // name, which sets the bound.
        for (var i = 0; i + 46 <= archive.Length; i++)
        {
            var signature = BitConverter.ToUInt32(archive, i);
            // Offsets from the signature: a local header has its name at 30 and the uncompressed
            // length at 22, a central header at 46 and 24. Zero marks a position where no header
            // starts.
            var (nameOffset, lengthOffset) = signature switch
            {
                0x04034b50 => (30, 22),
                0x02014b50 => (46, 24),
                _ => (0, 0),
            };
            // The length of the name is stored at 26 in a local header (30 - 4) and at 28 in a
            // central one (46 - 18). Comparing it first rules out entries whose names merely begin
            // with the one wanted.
            if (nameOffset == 0 || BitConverter.ToUInt16(archive, i + nameOffset - (signature == 0x04034b50 ? 4 : 18)) != name.Length) continue;
            if (!archive.AsSpan(i + nameOffset, name.Length).SequenceEqual(name)) continue;
            // Changes the given array in place. The compressed data and its length stay as they
            // were, so the entry can still be found and read.
            BitConverter.TryWriteBytes(archive.AsSpan(i + lengthOffset, 4), length);
        }
        return archive;
    }

    private static void WriteBlanks(ZipArchive zip, string name, string content, int blanks)
    {
        using var stream = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
        stream.Write(Encoding.UTF8.GetBytes(content));
        var chunk = new byte[1024 * 1024];
        Array.Fill(chunk, (byte)' ');
        // Writes 1 MiB at a time, so 300 MiB are never held in memory at once. The last write is
        // cut to what is left: 10 blanks give one write of 10 bytes, 0 gives none.
        for (var left = blanks; left > 0; left -= chunk.Length) stream.Write(chunk, 0, Math.Min(left, chunk.Length));
    }

    private static void Write(ZipArchive zip, string name, string content)
    {
        using var stream = zip.CreateEntry(name).Open();
        stream.Write(Encoding.UTF8.GetBytes(content));
    }

    /// <summary>
    /// Saving again under the same name replaces the earlier file. The returned path is the text
    /// that tests look for in logged errors.
    /// </summary>
    private string Save(string bundleName, BundleBuilder builder)
    {
        var path = _folder.Combine("bundles", bundleName);
        builder.Save(path);
        return path;
    }
}
