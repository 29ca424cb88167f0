using System.Collections;
using Platform;

public partial class ResourceManager
{
    // Asynchronous loads under way, by bundle name: a second load of the same bundle waits for
    // the first instead of reading the file again.
    private readonly Dictionary<string, BundleLoadOperation> _loadsInFlight = new(StringComparer.Ordinal);
    private bool _retired;

    /// <summary>Loads the bundle if it is not cached, then adds a reference (or pins it). A bundle that cannot be loaded takes none.</summary>
    public void CacheBundle(string bundleName, bool isForever)
    {
        if (!CachedBundles.ContainsKey(bundleName))
        {
            if (!TryLoadIntoCache(bundleName)) return;
            Log.Info("<color=#0096A0>CacheBundle LoadFromFile: </color>" + _bundleLocalPathDict[bundleName]);
        }
        AddBundleReference(bundleName, isForever);
    }

    /// <summary>
    /// The same as <see cref="CacheBundle"/> with an asynchronous load; while another load of
    /// the bundle is in flight this one waits for it.
    /// </summary>
    public IEnumerator CacheBundleAsync(string bundleName, bool isForever)
    {
        if (!CachedBundles.ContainsKey(bundleName) && BeginLoadIntoCache(bundleName) is { } load)
        {
            while (!load.IsDone) yield return null;
        }
        if (CachedBundles.ContainsKey(bundleName)) AddBundleReference(bundleName, isForever);
    }

    /// <summary>Loads an uncached bundle synchronously into the cache; false (logged) when it cannot be read.</summary>
    private bool TryLoadIntoCache(string bundleName)
    {
        var path = ReadPathOrNull(bundleName);
        if (path is null) return false;
        var bundle = Bundle.LoadFromFile(path);
        if (bundle is null) return false;
        CachedBundles[bundleName] = bundle;
        return true;
    }

    /// <summary>
    /// The asynchronous load of an uncached bundle: the one in flight, or a new one. When it
    /// completes the bundle goes into the cache, once, whichever of its waiters resumes first.
    /// Null when the name is refused.
    /// </summary>
    private BundleLoadOperation? BeginLoadIntoCache(string bundleName)
    {
        if (_loadsInFlight.TryGetValue(bundleName, out var inFlight)) return inFlight;
        var path = ReadPathOrNull(bundleName);
        if (path is null) return null;
        var load = Bundle.LoadFromFileAsync(path);
        _loadsInFlight[bundleName] = load;
        load.Completed += _ => OnLoaded(bundleName, load);
        return load;
    }

    private void OnLoaded(string bundleName, BundleLoadOperation load)
    {
        _loadsInFlight.Remove(bundleName);
        if (load.Bundle is not { } bundle) return;
        // A synchronous load may have cached the bundle meanwhile; that copy stays.
        if (_retired || CachedBundles.ContainsKey(bundleName)) bundle.Unload(false);
        else CachedBundles[bundleName] = bundle;
    }

    private string? ReadPathOrNull(string bundleName)
    {
        if (RelativePath.IsSafe(bundleName)) return BundleName2LocalReadPath(bundleName);
        Log.Error($"Bundle name '{bundleName}' would leave the update and package directories; it is not loaded.");
        return null;
    }

    private void Retire()
    {
        _retired = true;
        foreach (var bundle in CachedBundles.Values) bundle.Unload(false);
        CachedBundles.Clear();
    }
}
