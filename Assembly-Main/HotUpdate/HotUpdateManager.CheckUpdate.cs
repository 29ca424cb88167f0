using System.Collections;
using Platform;

public partial class HotUpdateManager
{
    // Where the asset list places the game code modules that the launch loads.
    private const string CodeAssetPrefix = UpdateLists.AssetPathPrefix + "gamedll/";

    // From the package's deployment settings, read when a check starts.
    private UpdateSettings _settings = new();

    /// <summary>The clock of every stall limit, rate and duration of the update; tests hand in a fake one.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    // The server's "GameVersion.txt" as it arrived: the signatures of its lists cover it.
    private byte[] _serverVersionText = [];

    /// <summary>
    /// Brings the update directory up to date with the content server: the pointer file, the
    /// server's version, bundle list, asset list and manifest, the diff against the local list,
    /// the download, and the record of the new state. Every outcome goes to
    /// <paramref name="callback"/>; a failed request waits for the caller's answer through the
    /// retry record. <paramref name="checkAppVersion"/> is not consulted.
    /// </summary>
    public IEnumerator CheckUpdate(UpdateCheckCallback callback, bool checkAppVersion)
    {
        var config = AppConfig.Instance;
        callback = UpdateMetrics.Timed(callback, Clock);
        ReadDeploymentSettings();
        var answer = new UpdateCallbackProcess();
        var file = new ServerFile();

        yield return FetchServerFile(config.WebABPackagePlatformUrl + SvrUpdatePathFileName, HotUpdateStateType.DownloadUpdateUrlError,
            "从服务器下载 hotUpdate.txt: ", callback, answer, file);
        if (file.GaveUp) yield break;
        SetWebUrl(config.WebABPackagePlatformUrl + file.Text);
        SetBundleMirrors(config.WebABUrl, config.WebABMirrors);

        yield return FetchServerFile(PathJoin.Join(WebUrl, GameVersionFileName), HotUpdateStateType.DownloadGameVersionError,
            "从服务器下载 GameVersion.txt: ", callback, answer, file);
        if (file.GaveUp) yield break;
        _serverVersionText = file.Bytes;
        ServerVerInfo.LoadFromText(file.Text);
        DebugLog.Log("<color=#FF51FF>Server 版本：{0}</color>", ServerVerInfo);
        config.LatestAppVersion = ServerVerInfo.AppVersion;
        var versionChanged = !string.Equals(ServerVerInfo.AppVersion, config.AppVersion, StringComparison.Ordinal);
        DebugLog.Log("<color=#FF51FF>ServerVerInfo 版本：{0}</color>", ServerVerInfo);
        DebugLog.Log("{0}", "<color=#FF51FF>PackageVerInfo 版本：" + config.AppVersion + "</color>");
        DebugLog.Log("<color=#FF51FF>versionChanged: {0}</color>", versionChanged);

        yield return FetchServerFile(BundleListWebUrl, HotUpdateStateType.DownloadBundleListError,
            "从服务器下载 bundlelist.txt: ", callback, answer, file, VerifyBundleList);
        if (file.GaveUp) yield break;
        UpdateLists.ReadBundleList(file.Bytes, _webBundlesDic, keepUnsafeNames: true);

        yield return FetchServerFile(AssetListWebUrl, HotUpdateStateType.DownloadAssetListError,
            "从服务器下载 assetlist.txt: ", callback, answer, file, _settings.BundleListPublicKey.Length > 0 ? RequireHashedCodeBundles : null);
        if (file.GaveUp) yield break;
        var serverAssetList = file.Bytes;

        yield return FetchServerFile(ManifestWebUrl, HotUpdateStateType.DownloadManifestError,
            "从服务器下载 MainManifest: ", callback, answer, file);
        if (file.GaveUp) yield break;
        m_manifestBytes = file.Bytes;

        DebugLog.Log("加载 Local BundleList: {0}", BundleListLocalUri);
        yield return _storage.ReadLocalBundleList();

        var local = new LocalStep();
        yield return RunLocalStep(SetupAssetsToDownload, callback, answer, local);
        if (local.GaveUp) yield break;
        DebugLog.Log("需要更新的资源数: {0}", _bundlesToDownload.Count);
        if (_bundlesToDownload.Count == 0)
        {
            DebugLog.Log("无需更新");
            callback(HotUpdateStateType.NoUpdate, null);
            yield break;
        }

        yield return ChoosePatches();
        callback(HotUpdateStateType.NeedUpdate, null);
        DebugLog.Log("需要下载更新:{0:f}MB", Math.Max(NeedDownloadBytes / BytesToMB, 0.01f));
        // One step: the lists and version are rewritten as a whole when it is repeated. The last
        // download pass runs it as soon as its batch has stored every bundle.
        var record = new FollowingStep(() =>
        {
            RefreshLocalBundleList();
            RefreshLocalAssetList(serverAssetList);
            RefreshLocalManifest(m_manifestBytes);
            RefreshLocalGameVersion(ServerVerInfo);
            LocalVerInfo = _storage.LocalVersion = VersionInfo.CreateVersionInfo(ServerVerInfo.ToVersionText());
            DeleteBundlesToRemove();
        });
        _afterLastPass = record;
        try
        {
            yield return BeginDownloadAssetBundles(callback);
        }
        finally
        {
            _afterLastPass = null;
        }
        if (_downloadGaveUp) yield break;

        yield return RunLocalStep(record.Step, callback, answer, local, record.Outcome);
        if (local.GaveUp) yield break;
        _localBundlesDic.Clear();
        _webBundlesDic.Clear();
        _bundlesToDownload = [];
        callback(HotUpdateStateType.UpdateCompeleted, null);
    }

    private void ReadDeploymentSettings()
    {
        _settings = UpdateSettings.From(DeploymentSettings.Load(), Clock);
        if (_settings.BundleListPublicKey.Length == 0)
            Log.Warning("No bundle-list signing key is configured (BundleListPublicKey): updates are verified by hash only.");
    }

    /// <summary>
    /// Fetches one server file into <paramref name="file"/>; a failed request (or one that
    /// <paramref name="verify"/> refuses) is reported with <paramref name="failure"/> and repeated
    /// while the caller answers retry. A declined retry reports UpdateFailed and sets <see cref="ServerFile.GaveUp"/>.
    /// </summary>
    private IEnumerator FetchServerFile(string url, HotUpdateStateType failure, string message, UpdateCheckCallback callback,
        UpdateCallbackProcess answer, ServerFile file, Func<byte[], Verdict, IEnumerator>? verify = null)
    {
        file.Reset();
        DebugLog.Log("{0}{1}", message, url);
        while (true)
        {
            // An answer applies to one failure only.
            answer.Reset();
            var request = WebRequest.Get(url);
            var arrived = false;
            try
            {
                _settings.ServerFileLimits.ApplyTo(request);
                yield return request.SendWebRequest();
                if (!WebRequestCheck.IsSuccess(request)) Log.Warning($"{url}: {request.Error}");
                if (WebRequestCheck.IsSuccess(request))
                {
                    var bytes = request.Bytes;
                    var verdict = new Verdict();
                    if (verify is not null) yield return verify(bytes, verdict);
                    if (verdict.Refused is null)
                    {
                        file.Bytes = bytes;
                        file.Text = request.Text;
                        arrived = true;
                    }
                    else
                    {
                        Log.Error($"{url}: {verdict.Refused}; it is not used.");
                    }
                }
            }
            finally
            {
                request.Dispose();
            }
            if (arrived) yield break;

            yield return AskToRetry(failure, callback, answer);
            if (!answer.m_shouldContinue)
            {
                file.GaveUp = true;
                yield break;
            }
        }
    }

    /// <summary>
    /// Refuses a server version that would move the installed content back, then (with a key)
    /// fetches "bundlelist.txt.sig" beside the list and checks it against the list and the server's version text.
    /// </summary>
    private IEnumerator VerifyBundleList(byte[] list, Verdict verdict)
    {
        if (RollbackRefusal() is { } rollback)
        {
            verdict.Refused = rollback;
            yield break;
        }
        if (_settings.BundleListPublicKey.Length == 0) yield break;
        var url = BundleListWebUrl + BundleListSignature.FileSuffix;
        var request = WebRequest.Get(url);
        try
        {
            _settings.SignatureLimits.ApplyTo(request);
            yield return request.SendWebRequest();
            if (!WebRequestCheck.IsSuccess(request))
                verdict.Refused = "its signature file could not be fetched (" + request.Error + ")";
            else if (!BundleListSignature.Verify(_settings.BundleListPublicKey, BundleListFileName, _serverVersionText, list, request.Text, out var reason))
                verdict.Refused = reason;
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// Why the server's version is refused, or null: a content version below the installed one
    /// of the same app version (a genuinely signed older folder served again) would take back
    /// what the player has, so only a package under review, which runs on what it ships, may
    /// go back. Versions that are not dotted numbers have no order and pass.
    /// </summary>
    private string? RollbackRefusal()
    {
        if (AppConfig.Instance.IsUnderReview || !string.Equals(ServerVerInfo.AppVersion, LocalVerInfo.AppVersion, StringComparison.Ordinal)) return null;
        int order;
        try
        {
            order = VersionInfo.Compare(ServerVerInfo.ResVersion, LocalVerInfo.ResVersion);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            return null;
        }
        return order >= 0 ? null
            : $"the server offers content version {ServerVerInfo.ResVersion} of {ServerVerInfo.AppVersion}, older than the installed {LocalVerInfo.ResVersion}; going back is refused";
    }

    /// <summary>
    /// With a signing key, game code runs only from bundles that the signed list gives a SHA-256:
    /// an asset list that places game code in a bundle listed with any other hash is refused,
    /// before anything is downloaded, instead of the code being refused after every download.
    /// </summary>
    private IEnumerator RequireHashedCodeBundles(byte[] assetList, Verdict verdict)
    {
        var assets = new Dictionary<string, string>(StringComparer.Ordinal);
        ReadAssetList(assetList, assets);
        foreach (var (assetPath, bundleName) in assets)
        {
            if (!assetPath.StartsWith(CodeAssetPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            if (!_webBundlesDic.TryGetValue(bundleName, out var info) || BundleHash.IsSha256(info.m_hash)) continue;
            verdict.Refused = $"it places game code in the bundle '{bundleName}', which the signed {BundleListFileName} lists with the hash \"{info.m_hash}\", not a SHA-256, so that code could never be checked";
            break;
        }
        yield break;
    }

    /// <summary>
    /// Runs a write of the update directory; when it fails (a full disk, a file in the way) the
    /// failure is reported as <see cref="HotUpdateStateType.DownloadAssetBundleError"/> so that
    /// the user can free space and retry, instead of the check ending with no outcome.
    /// <paramref name="ran"/> is the outcome of a first run made already (by a download batch).
    /// </summary>
    private IEnumerator RunLocalStep(Action step, UpdateCheckCallback callback, UpdateCallbackProcess answer, LocalStep local, Task? ran = null)
    {
        local.GaveUp = false;
        while (true)
        {
            // Off the frame loop while the task waits: the writes are flushed to disk, which a frame must not wait for.
            var writing = ran ?? Task.Run(step);
            ran = null;
            while (!writing.IsCompleted) yield return null;
            if (writing.Exception?.InnerException is not { } e) yield break;
            if (e is not (IOException or UnauthorizedAccessException)) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
            DebugLog.LogError("写入本地文件失败: {0}, path={1}", e.Message, HotUpdateDirName);
            Log.Error("The update directory could not be written: " + e.Message);
            LastDownloadFailure = DownloadFailureCause.DiskFull;
            yield return AskToRetry(HotUpdateStateType.DownloadAssetBundleError, callback, answer);
            if (!answer.m_shouldContinue)
            {
                local.GaveUp = true;
                yield break;
            }
        }
    }

    /// <summary>
    /// Reports <paramref name="failure"/> and waits until the caller answers through
    /// <paramref name="answer"/>, whose <see cref="UpdateCallbackProcess.m_shouldContinue"/> then
    /// says whether to retry; a declined retry is reported as <see cref="HotUpdateStateType.UpdateFailed"/>.
    /// </summary>
    private static IEnumerator AskToRetry(HotUpdateStateType failure, UpdateCheckCallback callback, UpdateCallbackProcess answer)
    {
        answer.Reset();
        callback(failure, answer);
        yield return new WaitUntil(() => answer.m_confirmed);
        if (answer.m_shouldContinue) UpdateMetrics.Retried(failure);
        else callback(HotUpdateStateType.UpdateFailed, null);
    }

    private sealed class ServerFile
    {
        public byte[] Bytes = [];
        public string Text = "";
        public bool GaveUp;

        public void Reset()
        {
            Bytes = [];
            Text = "";
            GaveUp = false;
        }
    }

    private sealed class Verdict
    {
        public string? Refused;
    }

    private sealed class LocalStep
    {
        public bool GaveUp;
    }
}
