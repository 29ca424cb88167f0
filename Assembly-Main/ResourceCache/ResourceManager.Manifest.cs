using System.Collections;
using Platform;

public partial class ResourceManager
{
    // Lower-case asset path to bundle name, from the asset list.
    internal readonly Dictionary<string, string> _allGameAssetDict = new(StringComparer.Ordinal);
    internal BundleManifest? _mainManifest;
    internal bool _isManifestLoaded;

    /// <summary>
    /// Waits <paramref name="delaySeconds"/>, loads the bundle manifest and the asset map, then
    /// calls <paramref name="onSuccess"/>. Under review both come from the package directory,
    /// otherwise from the update directory. A failed load is logged and calls
    /// <paramref name="onFailed"/> (when given) with a text naming the file instead; a later
    /// call loads both again.
    /// </summary>
    public IEnumerator LoadMainBundleManifest(float delaySeconds, Action onSuccess, Action<string>? onFailed = null)
    {
        if (_isManifestLoaded)
        {
            onSuccess();
            yield break;
        }
        var config = AppConfig.Instance;
        if (Application.IsEditor && !config.testUpdate && !config.IsUnderReview)
        {
            onSuccess();
            yield break;
        }
        if (delaySeconds > 0) yield return new WaitForSeconds(delaySeconds);

        var storage = UpdateStorage.Instance;
        var (manifestPath, assetListUri) = config.IsUnderReview
            ? (PathJoin.Join(PackageDirectory, UpdateStorage.ManifestFileName), PathJoin.Join(PackageDirectory, UpdateStorage.AssetListFileName))
            : (UpdateStorage.LocalPathOf(storage.ManifestLocalUri), storage.AssetListLocalUri);

        DebugLog.Log("加载 MainManifest: {0}", manifestPath);
        var manifest = LoadManifest(manifestPath);
        if (manifest is null)
        {
            DebugLog.LogError("加载 MainManifest 失败: {0}", manifestPath);
            onFailed?.Invoke("MainManifest: " + manifestPath);
            yield break;
        }
        _mainManifest = manifest;

        DebugLog.Log("加载 AllGameAssetMap: {0}", assetListUri);
        var request = WebRequest.Get(assetListUri);
        try
        {
            yield return request.SendWebRequest();
            if (WebRequestCheck.IsSuccess(request))
            {
                UpdateLists.ReadAssetList(request.Bytes, _allGameAssetDict);
                DebugLog.Log("加载 AllGameAssetMap 成功: {0}", _allGameAssetDict.Count);
                _isManifestLoaded = true;
            }
            else
            {
                DebugLog.LogError("加载 AllGameAssetMap 失败");
            }
        }
        finally
        {
            request.Dispose();
        }
        if (_isManifestLoaded) onSuccess();
        else onFailed?.Invoke(UpdateStorage.AssetListFileName + ": " + assetListUri);
    }

    /// <summary>Every bundle the named bundle needs, directly or indirectly, each after those it needs; null without a manifest.</summary>
    public string[]? GetAllDependencies(string bundleName) => _mainManifest?.GetAllDependencies(bundleName);

    /// <summary>The bundle that holds the asset at <paramref name="path"/> (matched in lower case) according to the asset map.</summary>
    public bool TryGetBundleName(string path, out string bundleName)
    {
        if (_allGameAssetDict.TryGetValue(path.ToLowerInvariant(), out var found))
        {
            bundleName = found;
            return true;
        }
        bundleName = "";
        return false;
    }

    /// <summary>The manifest object of the manifest bundle at <paramref name="path"/>, or null (logged); the bundle is unloaded again.</summary>
    private static BundleManifest? LoadManifest(string path)
    {
        var bundle = Bundle.LoadFromFile(path);
        if (bundle is null) return null;
        try
        {
            return bundle.Contains(BundleManifest.AssetName)
                ? bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)
                : Missing();
        }
        finally
        {
            bundle.Unload(false);
        }

        BundleManifest? Missing()
        {
            Log.Error($"Bundle '{path}' holds no manifest.");
            return null;
        }
    }
}
