using System.Collections;

// The update directory's members, as game code knows them; the update storage does the work.
public partial class HotUpdateManager
{
    /// <summary>The update directory: the persistent data path joined with "SelfUpdateFile".</summary>
    public string HotUpdatePath => _storage.HotUpdatePath;

    /// <summary>The package directory, ending with "/".</summary>
    public string StreamingAssetsPath => _storage.StreamingAssetsPath;

    /// <summary>Base URL of the current update on the content server; the package directory before the first check.</summary>
    public string WebUrl => _storage.WebUrl;

    /// <summary>The bundle list's URL under <see cref="WebUrl"/>.</summary>
    public string BundleListWebUrl => _storage.BundleListWebUrl;
    /// <summary>The asset list's URL under <see cref="WebUrl"/>.</summary>
    public string AssetListWebUrl => _storage.AssetListWebUrl;
    /// <summary>The manifest's URL under <see cref="WebUrl"/>.</summary>
    public string ManifestWebUrl => _storage.ManifestWebUrl;

    /// <summary>The file URI of the update directory's bundle list.</summary>
    public string BundleListLocalUri => _storage.BundleListLocalUri;
    /// <summary>The file URI of the update directory's asset list.</summary>
    public string AssetListLocalUri => _storage.AssetListLocalUri;
    /// <summary>The file URI of the update directory's manifest.</summary>
    public string ManifestLocalUri => _storage.ManifestLocalUri;
    /// <summary>The file URI of the update directory's version file.</summary>
    public string LocalVersionFileUri => _storage.LocalVersionFileUri;

    /// <summary>Where a downloaded application package would go; nothing here writes it.</summary>
    public string DownloadedAppFilePath => _storage.DownloadedAppFilePath;

    /// <summary>The empty file that marks the update directory as belonging to the installed package version.</summary>
    public string VersionMarkFilePath => _storage.VersionMarkFilePath;

    /// <summary>Computes every local path and URL, creates the update directory and points <see cref="WebUrl"/> at the package directory.</summary>
    public void InitLocalPath() => _storage.InitLocalPath();

    /// <summary>Makes <paramref name="url"/> the base of the update and points the list and manifest URLs under it.</summary>
    public void SetWebUrl(string url) => _storage.SetWebUrl(url);

    /// <summary>The bundle's URL under <see cref="WebUrl"/> (<see cref="UpdateStorage.WebUrlOf"/>).</summary>
    public string BundleName2WebUrl(string bundleName) => UpdateStorage.WebUrlOf(WebUrl, bundleName);

    /// <summary>The plain file path of a local file URI (or the text itself when it is a path).</summary>
    public static string LocalPathOf(string fileUri) => UpdateStorage.LocalPathOf(fileUri);

    /// <summary>
    /// Start-up load of the local version, and the wipe of the update directory when it
    /// belongs to another package version (or was never used); sets the configuration's
    /// resource version.
    /// </summary>
    public IEnumerator LoadLocalVersion()
    {
        var config = AppConfig.Instance;
        return _storage.LoadLocalVersion(config.AppVersion, local => config.ResVersion = local.ResVersion);
    }

    /// <summary>Deletes every file and directory in the update directory and writes the version mark file.</summary>
    public void CleanHotUpdateDir() => _storage.CleanHotUpdateDir(AppConfig.Instance.AppVersion);

    /// <summary>Reads a local text file and hands its text to <paramref name="callback"/>; a missing or unreadable file calls nothing.</summary>
    public IEnumerator LoadLocalFile(string fileUri, Action<string> callback) => UpdateStorage.LoadLocalFile(fileUri, callback);

    /// <summary>Replaces a whole file inside the update directory (<see cref="UpdateStorage.WriteFileBytes"/>).</summary>
    public void WriteFileBytes(string fileFullPath, byte[] bytes) => _storage.WriteFileBytes(fileFullPath, bytes);

    /// <summary>Writes the local bundle table as "bundlelist.txt", one "name|hash|size" line per entry.</summary>
    public void RefreshLocalBundleList() => _storage.RefreshLocalBundleList();

    /// <summary>Replaces the update directory's asset list with <paramref name="bytes"/>.</summary>
    public void RefreshLocalAssetList(byte[] bytes) => _storage.RefreshLocalAssetList(bytes);

    /// <summary>Replaces the update directory's manifest with <paramref name="bytes"/>.</summary>
    public void RefreshLocalManifest(byte[] bytes) => _storage.RefreshLocalManifest(bytes);

    /// <summary>Records <paramref name="info"/> as the local version: in <see cref="AppConfig.ResVersion"/> and in "GameVersion.txt".</summary>
    public void RefreshLocalGameVersion(VersionInfo info)
    {
        AppConfig.Instance.ResVersion = info.ResVersion;
        _storage.WriteLocalGameVersion(info);
    }
}
