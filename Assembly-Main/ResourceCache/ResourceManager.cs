using Platform;

/// <summary>
/// Owns the loaded bundles of the process: resolves a bundle name to the file it is read from
/// (the update directory first, the package directory otherwise), loads bundles with their
/// dependencies, counts references to each and unloads those that nobody references any more.
/// A bundle that fails to load is never cached and takes no reference, so a later load simply
/// tries again. One instance for the process; main thread only.
/// </summary>
public partial class ResourceManager
{
    /// <summary>The count that pins a bundle for the rest of the process.</summary>
    public const int CacheForeverRefCount = -999;

    private static ResourceManager s_instance = new();

    /// <summary>The process's bundle cache.</summary>
    public static ResourceManager Instance => s_instance;

    // One instance for the process; tests make their own through ResetInstance.
    internal ResourceManager() { }

    /// <summary>Bundle name to loaded bundle; an entry exists from the end of a load until the bundle is uncached.</summary>
    public Dictionary<string, Bundle> CachedBundles { get; } = new(StringComparer.Ordinal);

    // Entries are never removed: uncaching a bundle leaves its count.
    internal readonly Dictionary<string, int> _bundlesReferenceCount = new(StringComparer.Ordinal);

    // Resolved read paths, never cleared: a bundle is read from where it was first found.
    internal readonly Dictionary<string, string> _bundleLocalPathDict = new(StringComparer.Ordinal);

    /// <summary>
    /// The file a bundle is read from: the update directory's copy when it exists at the first
    /// resolution, else the package directory's; the answer is kept for the rest of the process.
    /// A name that would leave those directories raises <see cref="ArgumentException"/>.
    /// </summary>
    public string BundleName2LocalReadPath(string bundleName)
    {
        if (_bundleLocalPathDict.TryGetValue(bundleName, out var memo)) return memo;
        if (!RelativePath.IsSafe(bundleName))
            throw new ArgumentException($"The bundle name '{bundleName}' would leave the update and package directories.", nameof(bundleName));
        var path = PathJoin.Join(UpdateDirectory, bundleName);
        if (!File.Exists(path))
        {
            DebugLog.LogWarning("热更新目录中不存在: {0}", path);
            path = PackageDirectory + bundleName;
        }
        _bundleLocalPathDict[bundleName] = path;
        return path;
    }

    /// <summary>Adds one reference to the bundle, or pins it with <paramref name="isForever"/>; a pinned count never changes.</summary>
    public void AddBundleReference(string bundleName, bool isForever)
    {
        var count = _bundlesReferenceCount.TryGetValue(bundleName, out var old)
            ? old == CacheForeverRefCount ? old : old + 1
            : 1;
        _bundlesReferenceCount[bundleName] = isForever ? CacheForeverRefCount : count;
    }

    /// <summary>Takes one reference from every bundle that is not pinned, never going below 0.</summary>
    public void ReduceAllBundleReference()
    {
        foreach (var (name, count) in _bundlesReferenceCount.ToArray())
            if (count != CacheForeverRefCount) _bundlesReferenceCount[name] = Math.Max(count - 1, 0);
    }

    /// <summary>Unloads every cached bundle that nobody references, then frees engine assets that nothing holds, and memory.</summary>
    public void ReleaseUnusedBundleAndAssets()
    {
        foreach (var (name, count) in _bundlesReferenceCount.ToArray())
            if (count != CacheForeverRefCount && count <= 0) UnCacheBundle(name);
        Log.Warning($"ReleaseUnused :: CachedBundles.Count: {CachedBundles.Count}");
        Resources.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>Unloads one cached bundle, keeping the objects already loaded from it; its count stays.</summary>
    public void UnCacheBundle(string bundleName)
    {
        if (!CachedBundles.Remove(bundleName, out var bundle)) return;
        bundle.Unload(false);
    }

    /// <summary>
    /// Forgets what a launch loaded (the manifest, the asset map, the read paths and the cached
    /// bundles, whose counts stay) so that a restarted launch reads what an update brought meanwhile.
    /// </summary>
    internal void StartAfresh()
    {
        _isManifestLoaded = false;
        _mainManifest = null;
        _allGameAssetDict.Clear();
        _bundleLocalPathDict.Clear();
        foreach (var name in CachedBundles.Keys.ToArray()) UnCacheBundle(name);
    }

    private static string UpdateDirectory => UpdateStorage.Instance.UpdateDirectory;

    /// <summary>The package directory, ending with "/".</summary>
    private static string PackageDirectory => UpdateStorage.Instance.PackageDirectory;

    /// <summary>
    /// Starts the process-wide instance afresh, for tests that run several launches in one
    /// process: every cached bundle is unloaded, so its scenes are no longer found by name.
    /// </summary>
    internal static void ResetInstance()
    {
        var old = s_instance;
        s_instance = new ResourceManager();
        old.Retire();
    }
}
