using System.Collections;
using System.Globalization;
using Platform;

public partial class HotUpdateManager
{
    public const float BytesToKB = 1024.0f;
    public const float BytesToMB = 1048576.0f;

    /// <summary>Bundles still to fetch; taken from the end.</summary>
    internal List<BundleInfo> _bundlesToDownload = [];

    /// <summary>Bundles whose fetch failed in the current pass, in the order of failure.</summary>
    internal List<BundleInfo> m_failedDownloadList = [];

    /// <summary>Local bundles that the server no longer lists.</summary>
    internal List<string> _removedBundles = [];

    /// <summary>Bytes received so far for bundles not yet stored; in memory only, kept across retries of this process.</summary>
    internal Dictionary<string, PartialBundleData> m_cachedBundleData = new(StringComparer.Ordinal);

    /// <summary>Bytes received by finished requests since the diff.</summary>
    internal ulong m_bytesDownloaded;

    /// <summary>Bytes received so far by the request in flight; 0 between requests.</summary>
    internal ulong m_bytesDownloading;

    // Set when the caller declined a retry of the download: the check ends without recording.
    private bool _downloadGaveUp;

    /// <summary>Sum of the sizes of the bundles the diff chose.</summary>
    public int NeedDownloadBytes { get; set; }

    public float NeedDownloadMB => NeedDownloadBytes / BytesToMB;

    public ulong DownloadedBytes => m_bytesDownloaded + m_bytesDownloading;

    public float DownloadedKB => DownloadedBytes / BytesToKB;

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
        foreach (var name in _removedBundles)
        {
            _localBundlesDic.Remove(name);
            Log.Info("remove bundle: " + name);
        }
        RefreshLocalBundleList();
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

    /// <summary>One download pass: fetches the queued bundles one at a time, from the end of the list, until it is empty.</summary>
    public IEnumerator Cor_DownloadBundle()
    {
        while (_bundlesToDownload.Count > 0)
        {
            var info = _bundlesToDownload[^1];
            _bundlesToDownload.RemoveAt(_bundlesToDownload.Count - 1);
            yield return DownloadOneBundle(info);
        }
    }

    /// <summary>Deletes the files of the bundles the server no longer lists; a missing file is no error.</summary>
    public void DeleteBundlesToRemove()
    {
        foreach (var name in _removedBundles)
        {
            if (!StaysInUpdateDirectory(name)) continue;
            var path = PathJoin.Join(HotUpdatePath, name);
            if (File.Exists(path)) File.Delete(path);
        }
    }

    /// <summary>Whether a bundle name from a list names a file inside the update directory.</summary>
    private bool StaysInUpdateDirectory(string name) =>
        RelativePath.IsSafe(name) && RelativePath.IsInside(PathJoin.Join(HotUpdatePath, name), HotUpdatePath);

    private IEnumerator DownloadOneBundle(BundleInfo info)
    {
        var name = info.m_bundleName;
        // Before any URL or path is made of it: a name from the server may try to leave the update directory.
        if (!StaysInUpdateDirectory(name))
        {
            Log.Error($"The bundle name '{name}' would leave the update directory; the bundle is refused.");
            m_failedDownloadList.Add(info);
            yield break;
        }

        var url = BundleName2WebUrl(name);
        DebugLog.Log("Begin Download:{0}", url);
        if (m_cachedBundleData.TryGetValue(name, out var held) && held.Count == info.m_size && info.m_size > 0)
        {
            // A write failed after the whole bundle had arrived: a range from its end would be refused.
            Log.Info($"All {info.m_size} bytes of '{name}' are held from an earlier attempt; they are stored without a request.");
            yield return StoreBundle(info, held);
            yield break;
        }

        var request = WebRequest.Get(url);
        try
        {
            request.StallSeconds = _stallSeconds;
            if (held is not null) request.SetRequestHeader("Range", "bytes=" + held.Count.ToString(CultureInfo.InvariantCulture) + "-");
            else m_cachedBundleData[name] = held = new PartialBundleData();
            // More than the rest cannot pass the size check: the transfer stops there.
            request.MaxBodyBytes = Math.Max(1, info.m_size - held.Count);
            var operation = request.SendWebRequest();
            while (true)
            {
                m_bytesDownloading = (ulong)request.DownloadedBytes;
                if (operation.IsDone) break;
                yield return null;
            }

            DebugLog.Log("End Download: {0}", url);
            m_bytesDownloaded += m_bytesDownloading;
            m_bytesDownloading = 0;
            // An error page is not bundle data.
            if (request.ResponseCode < 400) held.Append(request.Bytes);

            var succeeded = WebRequestCheck.IsSuccess(request);
            if (held.Count > info.m_size || (succeeded && held.Count != info.m_size))
            {
                DebugLog.LogError("下载的数据大小与文件大小不匹配");
                m_cachedBundleData.Remove(name);
                m_failedDownloadList.Add(info);
            }
            else if (succeeded)
            {
                request.Dispose();
                yield return StoreBundle(info, held);
            }
            else
            {
                m_failedDownloadList.Add(info);
            }
        }
        finally
        {
            m_bytesDownloading = 0;
            request.Dispose();
        }
    }

    /// <summary>
    /// Writes the complete bundle and then the local bundle list that names it, off the main
    /// thread while the task waits (so frames go on while a large bundle is written); then drops
    /// its partial data. The content hash is computed while the bundle is written, and a bundle
    /// that does not match it never replaces its file nor enters the list.
    /// </summary>
    private IEnumerator StoreBundle(BundleInfo info, PartialBundleData held)
    {
        var name = info.m_bundleName;
        var path = PathJoin.Join(HotUpdatePath, name);
        var bytes = held.ToArray();
        var hadEntry = _localBundlesDic.TryGetValue(name, out var earlier);
        _localBundlesDic[name] = info;
        var entries = _localBundlesDic.Values.ToArray();
        var listPath = LocalPathOf(BundleListLocalUri);
        var fileWritten = false;
        var hashMatches = true;
        var stored = Task.Run(() =>
        {
            var hashed = Task.Run(() => BundleHash.Matches(info.m_hash, bytes));
            var list = Task.Run(() => BundleListBytes(entries));
            try
            {
                WriteFileBytes(path, bytes, () =>
                {
                    if (!(hashMatches = hashed.GetAwaiter().GetResult())) throw new HashMismatchException();
                });
            }
            catch (Exception) when (!(hashMatches = hashed.GetAwaiter().GetResult()))
            {
                // Bytes that are not the bundle fail as such, whatever else went wrong with their write.
                return;
            }
            fileWritten = true;
            WriteFileBytes(listPath, list.GetAwaiter().GetResult());
        });
        while (!stored.IsCompleted) yield return null;

        // Without its file the bundle is not stored: the table keeps what it held before.
        if (!fileWritten)
        {
            if (hadEntry) _localBundlesDic[name] = earlier;
            else _localBundlesDic.Remove(name);
        }
        if (!hashMatches)
        {
            Log.Error($"The bundle '{name}' does not match the hash of the bundle list; it is dropped.");
            m_cachedBundleData.Remove(name);
            m_failedDownloadList.Add(info);
        }
        else if (stored.Exception is { } failed)
        {
            DebugLog.LogError("写入本地文件失败: " + failed.GetBaseException().Message + ", path=" + path);
            m_failedDownloadList.Add(info);
        }
        else
        {
            m_cachedBundleData.Remove(name);
        }
    }

    /// <summary>Stops the write of a bundle whose bytes do not match its listed hash.</summary>
    private sealed class HashMismatchException() : Exception("The bytes do not match the bundle's hash.");

    /// <summary>
    /// Whether the update directory's volume has room for the bytes still to fetch. When it
    /// has not, the pass is not begun: every queued bundle counts as failed and the user may
    /// free space and retry.
    /// </summary>
    private bool HasRoomForThePass()
    {
        long needed = 0;
        foreach (var info in _bundlesToDownload)
            needed += Math.Max(0, info.m_size - (m_cachedBundleData.TryGetValue(info.m_bundleName, out var held) ? held.Count : 0));
        long free;
        try
        {
            free = new DriveInfo(Path.GetFullPath(HotUpdatePath)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return true;
        }
        if (free >= needed) return true;
        Log.Error(string.Format(CultureInfo.InvariantCulture,
            "The update needs {0} more bytes but the volume of '{1}' has {2} free; no bundle is fetched.", needed, HotUpdatePath, free));
        m_failedDownloadList.AddRange(_bundlesToDownload);
        _bundlesToDownload.Clear();
        return false;
    }
}
