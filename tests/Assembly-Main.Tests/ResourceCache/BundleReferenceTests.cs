/*
 * Tests the bookkeeping behind cached bundles: how references count, when a release unloads a
 * bundle, and where a bundle name points on disk. Two theories play short scripts of operations,
 * written as words in a string, against the manager and compare the final count. Cache and count
 * are kept apart, so a bundle can leave the cache while its count remains. The last tests cover
 * the choice between update and package directory and the refusal of names that lead out of them.
 */
using AssemblyMain.Tests.Support;
using Platform;

namespace AssemblyMain.Tests.ResourceCache;

public sealed class BundleReferenceTests : ResourceCacheTest
{
    private const string Bundle = "main/counted";

    /// <summary>
    /// "ref ref forever" goes 1, 2, -999, and from then on neither a reference nor a reduction
    /// changes it. "ref reduce reduce" goes 1, 0, 0.
    /// </summary>
    [Theory]
    [InlineData("ref", 1)]
    [InlineData("ref ref", 2)]
    [InlineData("ref ref forever", -999)]
    [InlineData("ref forever ref", -999)]
    [InlineData("forever reduce reduce", -999)]
    [InlineData("ref ref reduce", 1)]
    [InlineData("ref reduce", 0)]
    [InlineData("ref reduce reduce", 0)]
    [InlineData("ref reduce ref", 1)]
    public void References_count_up_pin_forever_and_reduce_to_no_less_than_zero(string operations, int expected)
    {
        foreach (var operation in operations.Split(' '))
        {
            switch (operation)
            {
                case "ref": Manager.AddBundleReference(Bundle, false); break;
                case "forever": Manager.AddBundleReference(Bundle, true); break;
                case "reduce": Manager.ReduceAllBundleReference(); break;
            }
        }

        Assert.Equal(expected, CountOf(Bundle));
    }

    /// <summary>
    /// Uncaching leaves the count alone: "cache uncache" ends uncached with 1. "forever uncache
    /// cache" is still -999, because caching again without the pin does not lift it.
    /// </summary>
    [Theory]
    [InlineData("cache", true, 1)]
    [InlineData("cache reduce", false, 0)]
    [InlineData("cache cache reduce", true, 1)]
    [InlineData("cache uncache", false, 1)]
    [InlineData("cache reduce uncache cache", true, 1)]
    [InlineData("forever", true, -999)]
    [InlineData("forever reduce", true, -999)]
    [InlineData("forever uncache", false, -999)]
    [InlineData("forever uncache cache", true, -999)]
    public void Release_unloads_only_the_cached_bundles_at_zero_and_keeps_every_count(string operations, bool cachedAfterRelease, int countAfter)
    {
        new BundleBuilder().AddText(ResourceManager.AssetPathPrefix + "Text/a.txt", "a").Save(Path.Combine(UpdateDirectory, Bundle));
        foreach (var operation in operations.Split(' '))
        {
            switch (operation)
            {
                case "cache": Manager.CacheBundle(Bundle, false); break;
                case "forever": Manager.CacheBundle(Bundle, true); break;
                case "reduce": Manager.ReduceAllBundleReference(); break;
                case "uncache": Manager.UnCacheBundle(Bundle); break;
            }
        }
        // Taken before the release so that the instance itself can be checked for unloading. It is
        // null where the script has already uncached the bundle.
        var cachedBefore = Manager.CachedBundles.GetValueOrDefault(Bundle);

        Manager.ReleaseUnusedBundleAndAssets();

        Assert.Equal(cachedAfterRelease, Manager.CachedBundles.ContainsKey(Bundle));
        Assert.Equal(countAfter, CountOf(Bundle));
        if (cachedBefore is not null) Assert.Equal(cachedAfterRelease, cachedBefore.IsLoaded);
        Assert.True(Logged($"ReleaseUnused :: CachedBundles.Count: {(cachedAfterRelease ? 1 : 0)}"));
    }

    [Fact]
    public void Caching_logs_the_file_once_and_a_released_bundle_leaves_its_loaded_assets_usable()
    {
        new GameContent().Asset("main/things", "Text/a.txt", "kept"u8.ToArray()).WriteTo(UpdateDirectory);
        Assert.Null(LoadManifest());

        Manager.CacheBundle("main/things", false);
        Manager.CacheBundle("main/things", false);
        var asset = Manager.LoadResourceSync<TextAsset>("Text/a.txt", false)!;
        // The two cache calls made the count 2 and the asset load added nothing, so two reductions
        // are needed to reach 0.
        Manager.ReduceAllBundleReference();
        Manager.ReduceAllBundleReference();
        Manager.ReleaseUnusedBundleAndAssets();

        Assert.Empty(Manager.CachedBundles);
        // The asset was loaded before the release and must outlive its bundle.
        Assert.Equal("kept", asset.Text);
        // The second cache call is answered from the cache, so the file is opened and logged once.
        Assert.Single(LogLines.Lines, l => l.Message == "<color=#0096A0>CacheBundle LoadFromFile: </color>" + Path.Combine(UpdateDirectory, "main/things"));
    }

    [Fact]
    public void A_bundle_resolves_to_the_update_directory_for_good_and_otherwise_to_the_package_directory()
    {
        var updated = Path.Combine(UpdateDirectory, "main/updated");
        Directory.CreateDirectory(Path.GetDirectoryName(updated)!);
        // An empty file will do, since only its existence decides the path and it is never loaded
        // here.
        File.WriteAllBytes(updated, []);

        Assert.Equal(UpdateDirectory + "/main/updated", Manager.BundleName2LocalReadPath("main/updated"));
        // After the deletion the answer stays the same, so the first lookup is remembered rather
        // than repeated on disk.
        File.Delete(updated);
        Assert.Equal(UpdateDirectory + "/main/updated", Manager.BundleName2LocalReadPath("main/updated"));

        // The package path is the fallback and is returned although this test creates no such
        // file.
        Assert.Equal(PackageDirectory + "/main/shipped", Manager.BundleName2LocalReadPath("main/shipped"));
    }

    /// <summary>
    /// The rows leave by a parent step, by going down one level and up two, by a rooted path and by
    /// a drive letter.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("main/../../outside")]
    [InlineData("/etc/outside")]
    [InlineData("C:/outside")]
    public void A_bundle_name_that_would_leave_the_directories_is_never_resolved_or_loaded(string bundleName)
    {
        Assert.Throws<ArgumentException>(() => Manager.BundleName2LocalReadPath(bundleName));

        // The lookup throws, but both cache calls handle the same name quietly: no bundle, no
        // count and no coroutine ended by an exception.
        Manager.CacheBundle(bundleName, false);
        Run(Manager.CacheBundleAsync(bundleName, false));

        Assert.Empty(Manager.CachedBundles);
        Assert.Null(CountOf(bundleName));
        Assert.False(TaskEndedByException());
    }
}
