using System.Collections;
using Platform;

public partial class ResourceManager
{
    /// <summary>The prefix that turns a short path into an asset path.</summary>
    public const string AssetPathPrefix = UpdateLists.AssetPathPrefix;

    /// <summary>The asset from the package's built-in resources under the short path cut before its last "."; null when there is none.</summary>
    public T? LoadFromApp<T>(string filename) where T : Asset
    {
        if (string.IsNullOrEmpty(filename)) return null;
        var dot = filename.LastIndexOf('.');
        return Resources.Load<T>(dot < 0 ? filename : filename[..dot]);
    }

    /// <summary>
    /// The asset at the short path <paramref name="filename"/>, its bundle and the bundle's
    /// dependencies loaded first (and referenced, or pinned with <paramref name="isForever"/>,
    /// when the bundle was not cached yet); null when there is none. In a development run the
    /// built-in resources are asked first.
    /// </summary>
    public T? LoadResourceSync<T>(string filename, bool isForever) where T : Asset
    {
        if (Application.IsEditor && LoadFromApp<T>(filename) is { } fromApp)
        {
            DebugLog.Log("LoadResourceSync => Load res from App:{0}", filename);
            return fromApp;
        }
        var assetPath = AssetPathPrefix + filename;
        Log.Info("<color=green>从 AllGameAssetMap 中加载 path：</color>" + assetPath);
        T? asset = null;
        if (TryGetBundleName(assetPath, out var bundleName))
        {
            if (!CachedBundles.ContainsKey(bundleName))
            {
                var names = BundlesToLoad(bundleName);
                foreach (var name in names)
                    if (CachedBundles.ContainsKey(name) || TryLoadIntoCache(name)) AddBundleReference(name, isForever);
            }
            if (CachedBundles.TryGetValue(bundleName, out var bundle))
            {
                Log.Info("<color=#0096A0>LoadAsset path: </color>" + assetPath);
                if (!bundle.IsSceneBundle) asset = bundle.LoadAsset<T>(assetPath);
            }
        }
        if (asset is null) DebugLog.LogWarning("LoadResourceSync fail, filename:{0}", filename);
        return asset;
    }

    /// <summary>
    /// Stepped task: loads the bundle of <paramref name="filename"/> and its dependencies one
    /// after the other, reporting (total, current bundle) progress to <paramref name="onProgress"/>,
    /// then calls <paramref name="onFinish"/> with the asset, or with null when there is none
    /// (always for a scene bundle, whose scenes then load by name).
    /// </summary>
    public IEnumerator LoadResourceAsync<T>(string filename, Action<T?>? onFinish, bool isForever, Action<float, float>? onProgress) where T : Asset
    {
        onProgress?.Invoke(0f, 0f);
        if (Application.IsEditor && LoadFromApp<T>(filename) is { } fromApp)
        {
            onProgress?.Invoke(1f, 1f);
            onFinish?.Invoke(fromApp);
            if (!filename.Contains("TableData", StringComparison.Ordinal))
                DebugLog.Log("LoadResourceAsync => Load res from App:{0}", filename);
            yield break;
        }

        var assetPath = AssetPathPrefix + filename;
        T? asset = null;
        if (TryGetBundleName(assetPath, out var bundleName))
        {
            DebugLog.Log("<color=#0096A0>bundleName: </color>{0}", bundleName);
            if (!CachedBundles.ContainsKey(bundleName))
            {
                var names = BundlesToLoad(bundleName);
                var n = (float)names.Count;
                for (var i = 0; i < names.Count; i++)
                {
                    var name = names[i];
                    if (!CachedBundles.ContainsKey(name) && BeginLoadIntoCache(name) is { } load)
                    {
                        while (!load.IsDone)
                        {
                            var p = load.Progress;
                            onProgress?.Invoke((p + i) / n, p);
                            yield return null;
                        }
                    }
                    if (CachedBundles.ContainsKey(name)) AddBundleReference(name, isForever);
                    onProgress?.Invoke((i + 1) / n, 1f);
                }
            }
            if (CachedBundles.TryGetValue(bundleName, out var bundle))
            {
                if (!bundle.IsSceneBundle) asset = bundle.LoadAsset<T>(assetPath);
                onProgress?.Invoke(1f, 1f);
                Log.Info("<color=#0096A0>LoadAsset path: </color>" + assetPath);
            }
        }
        if (asset is null) DebugLog.LogWarning("load resource async fail, filename:{0}", filename);
        Log.Warning($"load async :: CachedBundles.Count: {CachedBundles.Count}");
        onFinish?.Invoke(asset);
    }

    /// <summary>The dependencies of <paramref name="bundleName"/> (none without a manifest) followed by the bundle itself.</summary>
    private List<string> BundlesToLoad(string bundleName)
    {
        var names = new List<string>(GetAllDependencies(bundleName) ?? []) { bundleName };
        DebugLog.Log("Bundles to load: {0}", names.Count);
        return names;
    }
}
