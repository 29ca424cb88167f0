using System.Collections;
using System.Globalization;
using Platform;

public partial class HotUpdateManager
{
    /// <summary>Bytes in a kilobyte.</summary>
    public const float BytesToKB = 1024.0f;
    /// <summary>Bytes in a megabyte.</summary>
    public const float BytesToMB = 1048576.0f;

    /// <summary>Bundles still to fetch; taken from the end.</summary>
    internal List<BundleInfo> _bundlesToDownload = [];

    /// <summary>Bundles whose fetch failed in the current pass, in the order of failure.</summary>
    internal List<BundleInfo> m_failedDownloadList = [];

    /// <summary>Local bundles that the server no longer lists.</summary>
    internal List<string> _removedBundles = [];

    /// <summary>Bytes received by finished requests since the diff.</summary>
    internal ulong m_bytesDownloaded;

    /// <summary>Bytes received so far by the requests in flight; 0 between passes.</summary>
    internal ulong m_bytesDownloading;

    /// <summary>What the user can do about the failures of the last pass (the retry question names it).</summary>
    public DownloadFailureCause LastDownloadFailure { get; internal set; }

    // Set when the caller declined a retry of the download: the check ends without recording.
    private bool _downloadGaveUp;

    // The batch of the last pass, which may still be committing after its pass was stopped.
    private DownloadBatch? _lastBatch;

    // What the check does once every bundle is stored; a pass that ends with none failed runs it as its batch ends.
    private FollowingStep? _afterLastPass;

    /// <summary>Sum of the sizes of the bundles the diff chose.</summary>
    public int NeedDownloadBytes { get; set; }

    /// <summary><see cref="NeedDownloadBytes"/> in megabytes.</summary>
    public float NeedDownloadMB => NeedDownloadBytes / BytesToMB;

    /// <summary>Bytes received so far: by the requests that finished and by those in flight.</summary>
    public ulong DownloadedBytes => m_bytesDownloaded + m_bytesDownloading;

    /// <summary><see cref="DownloadedBytes"/> in kilobytes.</summary>
    public float DownloadedKB => DownloadedBytes / BytesToKB;

    /// <summary><see cref="DownloadedBytes"/> in megabytes.</summary>
    public float DownloadedMB => DownloadedBytes / BytesToMB;

    /// <summary>Downloaded over needed bytes; past 1 when transfers were repeated, not finite when nothing is needed.</summary>
    public float DownloadProgress => (float)DownloadedBytes / NeedDownloadBytes;

    /// <summary>
    /// The bundle diff: queues every server bundle of the update groups whose hash differs from
    /// the local one, lists the local bundles the server no longer has, drops them from the
    /// local table and rewrites the local bundle list (their files stay until the update completes).
    /// </summary>
    public void SetupAssetsToDownload()
    {
        NeedDownloadBytes = 0;
        m_bytesDownloaded = 0;
        _bundlesToDownload = [];
        foreach (var info in _webBundlesDic.Values)
        {
            if (_localBundlesDic.TryGetValue(info.m_bundleName, out var local) && string.Equals(local.m_hash, info.m_hash, StringComparison.Ordinal)) continue;
            if (!IsInUpdateGroups(info.m_bundleName)) continue;
            _bundlesToDownload.Add(info);
            NeedDownloadBytes += info.m_size;
        }

        _removedBundles.Clear();
        _removedBundles.AddRange(_localBundlesDic.Keys.Where(name => !_webBundlesDic.ContainsKey(name)));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "remove bundle Count: {0}", _removedBundles.Count));
        foreach (var name in _removedBundles) Log.Info("remove bundle: " + name);
        // The table loses the removed names only once the list without them is written: a diff
        // repeated after a failed write finds them again, and their files are still deleted at the end.
        var removed = _removedBundles.ToHashSet(StringComparer.Ordinal);
        _storage.WriteLocalBundleList(_localBundlesDic.Values.Where(info => !removed.Contains(info.m_bundleName)));
        foreach (var name in _removedBundles) _localBundlesDic.Remove(name);

        // The part files of the queued bundles count as downloaded.
        m_bytesDownloaded = (ulong)_storage.RemovePartFilesExcept(_bundlesToDownload);
    }

    /// <summary>
    /// Downloads every queued bundle in passes; after a pass with failures asks
    /// <paramref name="callback"/> once whether to retry them. Ends with every bundle stored,
    /// or after reporting <see cref="HotUpdateStateType.UpdateFailed"/>.
    /// </summary>
    public IEnumerator BeginDownloadAssetBundles(UpdateCheckCallback callback)
    {
        m_failedDownloadList = [];
        var answer = new UpdateCallbackProcess();
        _downloadGaveUp = false;
        if (_bundlesToDownload.Count == 0) yield break;
        while (true)
        {
            if (HasRoomForThePass()) yield return Cor_DownloadBundle();
            if (m_failedDownloadList.Count == 0) yield break;

            yield return AskToRetry(HotUpdateStateType.DownloadAssetBundleError, callback, answer);
            if (!answer.m_shouldContinue)
            {
                _downloadGaveUp = true;
                yield break;
            }
            _bundlesToDownload.AddRange(m_failedDownloadList);
            m_failedDownloadList.Clear();
            DebugLog.LogWarning("用户请求重试...");
        }
    }

    /// <summary>
    /// One download pass: fetches the queued bundles, taken from the end of the list, with up to
    /// <see cref="DeploymentSettings.MaxConcurrentDownloads"/> requests in flight, until the list is
    /// empty. The transfers and the writes run off the frame loop; each frame only reads the byte
    /// counters. Failed bundles are listed in the order their failures happened.
    /// </summary>
    public IEnumerator Cor_DownloadBundle()
    {
        yield return DownloadPatches();
        var downloads = new List<FileDownload>(_bundlesToDownload.Count);
        while (_bundlesToDownload.Count > 0)
        {
            var info = _bundlesToDownload[^1];
            _bundlesToDownload.RemoveAt(_bundlesToDownload.Count - 1);
            // Before any URL or path is made of it: a name from the server may try to leave the update directory.
            if (!_storage.Holds(info.m_bundleName))
            {
                Log.Error($"The bundle name '{info.m_bundleName}' would leave the update directory; the bundle is refused.");
                Failed(info, DownloadFailureCause.Damaged);
                continue;
            }
            downloads.Add(new FileDownload(_storage.BundlePath(info.m_bundleName), BundleWebUrls(info.m_bundleName), Math.Max(0, info.m_size),
                BundleHash.IsSha256(info.m_hash) ? info.m_hash : null) { Tag = info });
        }
        if (downloads.Count == 0) yield break;

        var commit = new BundleListCommit(_storage, _localBundlesDic);
        // With nothing failed before it, a pass whose every bundle is stored is the last one.
        var following = m_failedDownloadList.Count == 0 ? _afterLastPass : null;
        var batch = NewBatch(commit, following is null ? null : ended =>
        {
            if (ended.Failed.Count > 0) return;
            AdoptTable(commit);
            following.Run();
        });
        using var run = RunBatch(batch, downloads);
        while (run.MoveNext()) yield return run.Current;

        AdoptTable(commit);
        foreach (var download in batch.Failed) ReportFailure(download);
    }

    private void AdoptTable(BundleListCommit commit)
    {
        _localBundlesDic.Clear();
        foreach (var (name, info) in commit.Table) _localBundlesDic[name] = info;
    }

    private DownloadBatch NewBatch(IDownloadCommit commit, Action<DownloadBatch>? finishing = null) => new(_settings.MaxConcurrentDownloads, _settings.DownloadLimits, commit)
    {
        Finishing = finishing,
        RequestStarted = download => DebugLog.Log("Begin Download:{0}", download.Url),
        Ended = download =>
        {
            DebugLog.Log("End Download: {0} ({1})", download.Url, download.Outcome == DownloadOutcome.Stored ? "stored" : download.Error);
            if (download.Outcome == DownloadOutcome.Stored) UpdateMetrics.Stored();
        },
    };

    /// <summary>Runs <paramref name="batch"/> to its end, one step a frame, keeping the byte counters the frame loop reads.</summary>
    private IEnumerator<object?> RunBatch(DownloadBatch batch, IReadOnlyList<FileDownload> downloads)
    {
        // A pass stopped from outside leaves its batch committing what it verified; the next one
        // starts once that has ended, so that the local list has one writer at a time.
        while (_lastBatch is { IsDone: false }) yield return null;
        _lastBatch = batch;
        var before = m_bytesDownloaded;
        var startedAt = Clock.GetTimestamp();
        batch.Start(downloads);
        try
        {
            while (!batch.IsDone)
            {
                m_bytesDownloaded = before + (ulong)batch.BytesFinished;
                m_bytesDownloading = (ulong)batch.BytesInFlight;
                yield return null;
            }
        }
        finally
        {
            // A pass stopped from outside (the launch screen closed) leaves its part files for the next start.
            if (!batch.IsDone) batch.Cancel();
            m_bytesDownloading = 0;
        }
        m_bytesDownloaded = before + (ulong)batch.BytesFinished;
        UpdateMetrics.Downloaded(batch.BytesFinished, Clock.GetElapsedTime(startedAt));
    }

    private void ReportFailure(FileDownload download)
    {
        var info = (BundleInfo)download.Tag!;
        switch (download.Outcome)
        {
            case DownloadOutcome.WrongHash:
                Log.Error($"The bundle '{info.m_bundleName}' does not match the hash of the bundle list; it is dropped.");
                Failed(info, DownloadFailureCause.Damaged);
                break;
            case DownloadOutcome.Damaged:
                DebugLog.LogError("下载的数据大小与文件大小不匹配");
                Log.Error($"{download.Url}: {download.Error}; the bytes are dropped.");
                Failed(info, DownloadFailureCause.Damaged);
                break;
            case DownloadOutcome.DiskFull or DownloadOutcome.WriteError:
                DebugLog.LogError("写入本地文件失败: {0}, path={1}", download.Error, download.TargetPath);
                Log.Error($"'{info.m_bundleName}' could not be stored: {download.Error}");
                Failed(info, DownloadFailureCause.DiskFull);
                break;
            default:
                Log.Warning($"{download.Url}: {download.Error}");
                Failed(info, DownloadFailureCause.Network);
                break;
        }
    }

    /// <summary>Lists a failed bundle; the cause shown to the user is the one that needs the user most (room, then a damaged file, then the network).</summary>
    private void Failed(BundleInfo info, DownloadFailureCause cause)
    {
        if (m_failedDownloadList.Count == 0 || Rank(cause) > Rank(LastDownloadFailure)) LastDownloadFailure = cause;
        m_failedDownloadList.Add(info);
    }

    private static int Rank(DownloadFailureCause cause) => cause switch
    {
        DownloadFailureCause.DiskFull => 2,
        DownloadFailureCause.Damaged => 1,
        _ => 0,
    };

    /// <summary>Deletes the files of the bundles the server no longer lists; a missing file is no error.</summary>
    public void DeleteBundlesToRemove() => _storage.DeleteBundles(_removedBundles);

    /// <summary>
    /// Whether the update directory's volume has room for the bytes still to fetch. When it
    /// has not, the pass is not begun: every queued bundle counts as failed and the user may
    /// free space and retry.
    /// </summary>
    private bool HasRoomForThePass()
    {
        long needed = 0;
        // Bytes already in a part file need no more room.
        foreach (var info in _bundlesToDownload) needed += Math.Max(0, info.m_size - _storage.PartFileLength(info.m_bundleName)) + PatchRoom(info.m_bundleName);
        if (_storage.FreeBytes() is not { } free || free >= needed) return true;
        Log.Error(string.Format(CultureInfo.InvariantCulture,
            "The update needs {0} more bytes but the volume of '{1}' has {2} free; no bundle is fetched.", needed, HotUpdatePath, free));
        LastDownloadFailure = DownloadFailureCause.DiskFull;
        m_failedDownloadList.AddRange(_bundlesToDownload);
        _bundlesToDownload.Clear();
        return false;
    }
}
