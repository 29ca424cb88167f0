using System.Collections;
using System.Globalization;
using System.Text;
using Platform;

public partial class HotUpdateManager
{
    // The installed package's version, handed over by the local version load; it names the mark file.
    private string _packageVersion = "";

    /// <summary>
    /// Start-up load of the local version, and the wipe of the update directory when it
    /// belongs to another package version (or was never used); sets the configuration's
    /// resource version.
    /// </summary>
    public IEnumerator LoadLocalVersion()
    {
        var config = AppConfig.Instance;
        return LoadLocalVersion(config.AppVersion, local => config.ResVersion = local.ResVersion);
    }

    /// <summary>
    /// <see cref="LoadLocalVersion()"/> for the package version <paramref name="appVersion"/>:
    /// hands the local version record to <paramref name="loaded"/> once it is read, before
    /// the mark test.
    /// </summary>
    internal IEnumerator LoadLocalVersion(string appVersion, Action<VersionInfo> loaded)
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
            if (!LocalVerInfo.LoadFromText(text))
                Log.Warning($"The local {GameVersionFileName} holds no version text; the version stays {LocalVerInfo}.");
        });
        loaded(LocalVerInfo);

        var markFile = MarkFilePath();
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
                    CleanHotUpdateDir();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Left unmarked, so the next start tries the wipe again.
                    Log.Error("The update directory could not be emptied: " + e.Message);
                }
            }
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=#FF51FF>热更新版本：{0}</color>", LocalVerInfo));
        Log.Info("<color=#FF51FF>AppConfig.Instance.ResVersion：" + LocalVerInfo.ResVersion + "</color>");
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

    /// <summary>Deletes every file and directory in the update directory and writes the version mark file.</summary>
    public void CleanHotUpdateDir()
    {
        if (Directory.Exists(HotUpdatePath))
        {
            foreach (var file in Directory.GetFiles(HotUpdatePath)) File.Delete(file);
            foreach (var directory in Directory.GetDirectories(HotUpdatePath)) Directory.Delete(directory, recursive: true);
        }
        Directory.CreateDirectory(HotUpdatePath);
        if (string.IsNullOrEmpty(VersionMarkFilePath))
            VersionMarkFilePath = MarkFilePath() ?? throw new InvalidOperationException($"The package version '{PackageVersion}' cannot name a file.");
        File.WriteAllBytes(VersionMarkFilePath, []);
    }

    /// <summary>Reads a local text file and hands its text to <paramref name="callback"/>; a missing or unreadable file calls nothing.</summary>
    public IEnumerator LoadLocalFile(string fileUri, Action<string> callback)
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
    /// that would leave the update directory is refused before anything is written.
    /// </summary>
    public void WriteFileBytes(string fileFullPath, byte[] bytes) => WriteFileBytes(fileFullPath, bytes, null);

    /// <summary>
    /// <see cref="WriteFileBytes(string, byte[])"/> with a check that runs once the bytes are on
    /// disk, before they replace the file; an error it raises leaves the file as it was.
    /// </summary>
    internal void WriteFileBytes(string fileFullPath, byte[] bytes, Action? beforeReplace)
    {
        if (string.IsNullOrEmpty(HotUpdatePath))
            throw new InvalidOperationException("The update directory is not known yet (InitLocalPath has not run).");
        if (!RelativePath.IsInside(fileFullPath, HotUpdatePath))
            throw new ArgumentException($"'{fileFullPath}' lies outside the update directory '{HotUpdatePath}'; it is not written.", nameof(fileFullPath));
        var directory = Path.GetDirectoryName(Path.GetFullPath(fileFullPath));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        AtomicFile.WriteAllBytes(fileFullPath, bytes, beforeReplace);
    }

    /// <summary>Writes the local bundle table as "bundlelist.txt", one "name|hash|size" line per entry.</summary>
    public void RefreshLocalBundleList() => WriteFileBytes(LocalPathOf(BundleListLocalUri), LocalBundleListBytes());

    /// <summary>The text of "bundlelist.txt" for the local bundle table as it is now.</summary>
    internal byte[] LocalBundleListBytes() => BundleListBytes(_localBundlesDic.Values);

    /// <summary>The text of "bundlelist.txt" naming <paramref name="entries"/>, in their order.</summary>
    internal static byte[] BundleListBytes(IEnumerable<BundleInfo> entries)
    {
        var text = new StringBuilder();
        foreach (var info in entries)
        {
            text.Append(info.m_bundleName).Append('|').Append(info.m_hash).Append('|')
                .Append(info.m_size.ToString(CultureInfo.InvariantCulture)).Append(Environment.NewLine);
        }

        return s_utf8.GetBytes(text.ToString());
    }

    /// <summary>
    /// Drops a bundle from the local bundle list, so that the next update check downloads it
    /// again; for a stored bundle whose file no longer matches what the update verified. False
    /// (logged) when the list could not be rewritten.
    /// </summary>
    internal bool ForgetLocalBundle(string bundleName)
    {
        try
        {
            var path = LocalPathOf(BundleListLocalUri);
            if (!File.Exists(path)) return true;
            ReadBundleListToDic(File.ReadAllBytes(path), _localBundlesDic);
            if (_localBundlesDic.Remove(bundleName)) RefreshLocalBundleList();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The local {BundleListFileName} could not drop '{bundleName}': {e.Message}");
            return false;
        }
        finally
        {
            _localBundlesDic.Clear();
        }
    }

    public void RefreshLocalAssetList(byte[] bytes) => WriteFileBytes(LocalPathOf(AssetListLocalUri), bytes);

    public void RefreshLocalManifest(byte[] bytes) => WriteFileBytes(LocalPathOf(ManifestLocalUri), bytes);

    /// <summary>Records <paramref name="info"/> as the local version: in <see cref="AppConfig.ResVersion"/> and in "GameVersion.txt".</summary>
    public void RefreshLocalGameVersion(VersionInfo info)
    {
        AppConfig.Instance.ResVersion = info.ResVersion;
        WriteFileBytes(LocalPathOf(LocalVersionFileUri), s_utf8.GetBytes(info.ToVersionText()));
    }

    /// <summary>The mark file of the installed package version, or null when the version text cannot be a file name.</summary>
    private string? MarkFilePath()
    {
        var name = "version" + PackageVersion + ".txt";
        return RelativePath.IsSafe(name) && !name.Contains('/') ? PathJoin.Join(HotUpdatePath, name) : null;
    }

    // Before any local version load (a caller that wipes first), the configuration's version.
    private string PackageVersion => _packageVersion.Length > 0 ? _packageVersion : AppConfig.Instance.AppVersion;

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
}
