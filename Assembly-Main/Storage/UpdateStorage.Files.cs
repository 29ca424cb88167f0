using System.Collections;
using System.Globalization;
using Platform;

internal sealed partial class UpdateStorage
{
    // The installed package's version, handed over by the local version load; it names the mark file.
    private string _packageVersion = "";

    /// <summary>The version read from the local "GameVersion.txt" (defaults until read); the hot update's LocalVerInfo is this record.</summary>
    public VersionInfo LocalVersion { get; set; } = new();

    /// <summary>The local bundle table: bundle name to the entry of the local "bundlelist.txt".</summary>
    public Dictionary<string, BundleInfo> LocalBundles { get; } = new(StringComparer.Ordinal);

    /// <summary>The empty file that marks the update directory as belonging to the installed package version.</summary>
    public string VersionMarkFilePath { get; private set; } = "";

    /// <summary>
    /// Start-up load of the local version for the package version <paramref name="appVersion"/>,
    /// and the wipe of the update directory when it belongs to another package version (or was
    /// never used): hands the local version record to <paramref name="loaded"/> once it is
    /// read, before the mark test.
    /// </summary>
    public IEnumerator LoadLocalVersion(string appVersion, Action<VersionInfo> loaded)
    {
        _packageVersion = appVersion;
        try
        {
            InitLocalPath();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The update directory '{HotUpdatePath}' could not be created: {e.Message}");
        }
        RemoveLeftoverTemporaryFiles();
        yield return LoadLocalFile(LocalVersionFileUri, text =>
        {
            if (!LocalVersion.LoadFromText(text))
                Log.Warning($"The local {GameVersionFileName} holds no version text; the version stays {LocalVersion}.");
        });
        loaded(LocalVersion);

        var markFile = MarkFilePath(appVersion);
        if (markFile is null)
        {
            Log.Error($"The package version '{appVersion}' cannot name a file; the update directory is left as it is.");
        }
        else
        {
            VersionMarkFilePath = markFile;
            if (!File.Exists(VersionMarkFilePath))
            {
                Log.Info("CleanHotUpdateDir");
                try
                {
                    CleanHotUpdateDir(appVersion);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Left unmarked, so the next start tries the wipe again.
                    Log.Error("The update directory could not be emptied: " + e.Message);
                }
            }
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=#FF51FF>热更新版本：{0}</color>", LocalVersion));
        Log.Info("<color=#FF51FF>AppConfig.Instance.ResVersion：" + LocalVersion.ResVersion + "</color>");
    }

    /// <summary>Removes what writes cut short by an earlier crash left in the data folder and the update directory.</summary>
    private void RemoveLeftoverTemporaryFiles()
    {
        try
        {
            var removed = AtomicFile.RemoveLeftovers(HotUpdatePath, SearchOption.AllDirectories)
                + AtomicFile.RemoveLeftovers(Application.PersistentDataPath, SearchOption.TopDirectoryOnly);
            if (removed > 0) Log.Info(string.Format(CultureInfo.InvariantCulture, "Removed {0} temporary files left by an interrupted write.", removed));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Temporary files left by an interrupted write could not be looked for: " + e.Message);
        }
    }

    /// <summary>
    /// Deletes every file and directory in the update directory and writes the version mark
    /// file, named by the version of the last local version load or, before any,
    /// <paramref name="packageVersion"/>.
    /// </summary>
    public void CleanHotUpdateDir(string packageVersion)
    {
        if (_packageVersion.Length > 0) packageVersion = _packageVersion;
        if (Directory.Exists(HotUpdatePath))
        {
            foreach (var file in Directory.GetFiles(HotUpdatePath)) File.Delete(file);
            foreach (var directory in Directory.GetDirectories(HotUpdatePath)) Directory.Delete(directory, recursive: true);
        }
        Directory.CreateDirectory(HotUpdatePath);
        if (string.IsNullOrEmpty(VersionMarkFilePath))
            VersionMarkFilePath = MarkFilePath(packageVersion) ?? throw new InvalidOperationException($"The package version '{packageVersion}' cannot name a file.");
        File.WriteAllBytes(VersionMarkFilePath, []);
    }

    /// <summary>Reads a local text file and hands its text to <paramref name="callback"/>; a missing or unreadable file calls nothing.</summary>
    public static IEnumerator LoadLocalFile(string fileUri, Action<string> callback)
    {
        if (!File.Exists(LocalPathOf(fileUri))) yield break;
        var request = WebRequest.Get(fileUri);
        try
        {
            yield return request.SendWebRequest();
            if (WebRequestCheck.IsSuccess(request)) callback(request.Text);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// Replaces a whole file inside the update directory, creating its directories; a crash
    /// leaves the old file or the new one, never a cut one. Errors reach the caller; a path
    /// that would leave the update directory is refused before anything is written. A check
    /// <paramref name="beforeReplace"/> runs once the bytes are on disk, before they replace
    /// the file; an error it raises leaves the file as it was.
    /// </summary>
    public void WriteFileBytes(string fileFullPath, byte[] bytes, Action? beforeReplace = null)
    {
        if (string.IsNullOrEmpty(HotUpdatePath))
            throw new InvalidOperationException("The update directory is not known yet (InitLocalPath has not run).");
        if (!RelativePath.IsInside(fileFullPath, HotUpdatePath))
            throw new ArgumentException($"'{fileFullPath}' lies outside the update directory '{HotUpdatePath}'; it is not written.", nameof(fileFullPath));
        var directory = Path.GetDirectoryName(Path.GetFullPath(fileFullPath));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        AtomicFile.WriteAllBytes(fileFullPath, bytes, beforeReplace);
    }

    /// <summary>Reads the local "bundlelist.txt" into the local bundle table; a missing or unreadable list leaves the table as it is.</summary>
    public IEnumerator ReadLocalBundleList()
    {
        var request = WebRequest.Get(BundleListLocalUri);
        try
        {
            yield return request.SendWebRequest();
            if (WebRequestCheck.IsSuccess(request)) UpdateLists.ReadBundleList(request.Bytes, LocalBundles);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Writes the local bundle table as "bundlelist.txt", one "name|hash|size" line per entry.</summary>
    public void RefreshLocalBundleList() => WriteLocalBundleList(LocalBundles.Values);

    /// <summary>Writes "bundlelist.txt" naming <paramref name="entries"/>, in their order.</summary>
    public void WriteLocalBundleList(IEnumerable<BundleInfo> entries) => WriteFileBytes(LocalPathOf(BundleListLocalUri), UpdateLists.BundleListBytes(entries));

    /// <summary>
    /// Drops a bundle from the local bundle list, so that the next update check downloads it
    /// again; for a stored bundle whose file no longer matches what the update verified. False
    /// (logged) when the list could not be rewritten.
    /// </summary>
    public bool ForgetLocalBundle(string bundleName)
    {
        try
        {
            var path = LocalPathOf(BundleListLocalUri);
            if (!File.Exists(path)) return true;
            UpdateLists.ReadBundleList(File.ReadAllBytes(path), LocalBundles);
            if (LocalBundles.Remove(bundleName)) RefreshLocalBundleList();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The local {BundleListFileName} could not drop '{bundleName}': {e.Message}");
            return false;
        }
        finally
        {
            LocalBundles.Clear();
        }
    }

    public void RefreshLocalAssetList(byte[] bytes) => WriteFileBytes(LocalPathOf(AssetListLocalUri), bytes);

    public void RefreshLocalManifest(byte[] bytes) => WriteFileBytes(LocalPathOf(ManifestLocalUri), bytes);

    /// <summary>Writes <paramref name="info"/> to "GameVersion.txt".</summary>
    public void WriteLocalGameVersion(VersionInfo info) => WriteFileBytes(LocalPathOf(LocalVersionFileUri), Utf8.GetBytes(info.ToVersionText()));

    /// <summary>The mark file of the package version, or null when the version text cannot be a file name.</summary>
    private string? MarkFilePath(string packageVersion)
    {
        var name = "version" + packageVersion + ".txt";
        return RelativePath.IsSafe(name) && !name.Contains('/') ? PathJoin.Join(HotUpdatePath, name) : null;
    }
}
