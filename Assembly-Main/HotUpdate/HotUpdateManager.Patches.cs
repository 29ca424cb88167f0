using System.Collections;
using System.Globalization;
using Platform;

public partial class HotUpdateManager
{
    /// <summary>The folder of the update directory that downloaded patches pass through.</summary>
    internal const string PatchFolderName = UpdateStorage.PatchFolderName;

    /// <summary>The patch each queued bundle is fetched as, chosen from the hash of its local file.</summary>
    internal Dictionary<string, PatchInfo> _chosenPatches = new(StringComparer.Ordinal);

    private string PatchPath(PatchInfo patch) => PathJoin.Join(_storage.PatchFolder, patch.FromHash.ToLowerInvariant() + "-" + patch.ToHash.ToLowerInvariant() + BundlePatchFormat.FileExtension);

    /// <summary>
    /// After the diff: fetches the server's patch list and, for each queued bundle whose local
    /// file (hashed now, off the frame loop; the local list is not trusted for it) is the old
    /// version of a listed patch to the server's hash, chooses that patch, so that
    /// <see cref="NeedDownloadBytes"/> counts the patch's size instead of the bundle's. Without a
    /// patch list, or with one whose signature fails, every bundle is fetched whole. With no
    /// queued bundle on disk the list is not fetched.
    /// </summary>
    internal IEnumerator ChoosePatches()
    {
        _chosenPatches.Clear();
        var fetched = new PatchListFetch();
        // A patch is made from the bundle's local file: with none of the queued bundles on disk (a
        // first start) nothing can be patched, and no patch list is asked for.
        if (_bundlesToDownload.Exists(info => BundleHash.IsSha256(info.m_hash) && _storage.HasBundleFile(info.m_bundleName)))
            yield return FetchPatchList(fetched);
        var offered = fetched.Patches ?? [];
        var candidates = _bundlesToDownload
            .Where(info => BundleHash.IsSha256(info.m_hash) && offered.ContainsKey(info.m_bundleName) && _storage.Holds(info.m_bundleName))
            .Select(info => (Info: info, Path: _storage.BundlePath(info.m_bundleName)))
            .ToArray();
        var localHashes = Array.Empty<string?>();
        // Without a candidate (a first start, no patch list) no frame waits for an empty task.
        if (candidates.Length > 0)
        {
            var hashing = Task.Run(() => candidates.Select(c => UpdateStorage.FileSha256(c.Path)).ToArray());
            while (!hashing.IsCompleted) yield return null;
            localHashes = hashing.GetAwaiter().GetResult();
        }

        for (var i = 0; i < candidates.Length; i++)
        {
            var info = candidates[i].Info;
            var patch = localHashes[i] is { } local
                ? offered[info.m_bundleName].FirstOrDefault(p => p.Size < info.m_size
                    && string.Equals(p.FromHash, local, StringComparison.OrdinalIgnoreCase)
                    && string.Equals(p.ToHash, info.m_hash, StringComparison.OrdinalIgnoreCase))
                : null;
            if (patch is null) continue;
            _chosenPatches[info.m_bundleName] = patch;
            NeedDownloadBytes += (int)patch.Size - info.m_size;
            // The bundle is made from the patch: bytes of an earlier whole transfer are not needed.
            m_bytesDownloaded -= (ulong)UpdateStorage.RemoveFile(candidates[i].Path + FileDownload.PartSuffix, info.m_size);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "'{0}' is fetched as a patch from its local version: {1} bytes instead of {2}.",
                info.m_bundleName, patch.Size, info.m_size));
        }
        m_bytesDownloaded += (ulong)_storage.RemovePatchFilesExcept(
            _chosenPatches.Values.ToDictionary(p => Path.GetFullPath(PatchPath(p)) + FileDownload.PartSuffix, p => p.Size));
    }

    /// <summary>Fetches "patchlist.txt" (and with a key its signature); any failure only means no patches.</summary>
    private IEnumerator FetchPatchList(PatchListFetch fetched)
    {
        var url = PathJoin.Join(WebUrl, BundlePatchFormat.PatchList);
        var request = WebRequest.Get(url);
        byte[] list;
        try
        {
            _settings.ServerFileLimits.ApplyTo(request);
            yield return request.SendWebRequest();
            if (!WebRequestCheck.IsSuccess(request))
            {
                Log.Info($"{url}: {request.Error}; every bundle is fetched whole.");
                yield break;
            }
            list = request.Bytes;
        }
        finally
        {
            request.Dispose();
        }
        if (_settings.BundleListPublicKey.Length > 0)
        {
            var signature = WebRequest.Get(url + BundleListSignature.FileSuffix);
            try
            {
                _settings.SignatureLimits.ApplyTo(signature);
                yield return signature.SendWebRequest();
                string reason;
                if (!WebRequestCheck.IsSuccess(signature)) reason = "its signature file could not be fetched (" + signature.Error + ")";
                else if (BundleListSignature.Verify(_settings.BundleListPublicKey, BundlePatchFormat.PatchList, _serverVersionText, list, signature.Text, out reason)) reason = "";
                if (reason.Length > 0)
                {
                    Log.Error($"{url}: {reason}; no patch is used.");
                    yield break;
                }
            }
            finally
            {
                signature.Dispose();
            }
        }
        fetched.Patches = ReadPatchList(list);
    }

    /// <summary>
    /// The patch step of a pass: downloads the chosen patches of the queued bundles (as bundles
    /// are fetched: the same concurrency, resume, limits and mirrors), applies each to its local
    /// bundle into the bundle's part file, and puts the bundle back in the queue, where the pass
    /// commits the complete part file like a downloaded one. A patch that is missing, damaged or
    /// does not make the listed bundle is logged with its cause and the bundle is fetched whole in
    /// the same pass; a patch cut off by the network fails its bundle for this pass, and a retry
    /// resumes it.
    /// </summary>
    private IEnumerator DownloadPatches()
    {
        var patched = _bundlesToDownload.Where(info => _chosenPatches.ContainsKey(info.m_bundleName)).ToArray();
        if (patched.Length == 0) yield break;
        var names = patched.Select(info => info.m_bundleName).ToHashSet(StringComparer.Ordinal);
        _bundlesToDownload.RemoveAll(info => names.Contains(info.m_bundleName));
        var downloads = patched.Select(info =>
        {
            var patch = _chosenPatches[info.m_bundleName];
            return new FileDownload(PatchPath(patch), BundleWebUrls(patch.PatchFile), patch.Size, patch.Sha256) { Tag = info };
        }).ToArray();

        var batch = NewBatch(PatchFileCommit.Instance);
        using var run = RunBatch(batch, downloads);
        while (run.MoveNext()) yield return run.Current;

        foreach (var download in batch.Failed)
        {
            var info = (BundleInfo)download.Tag!;
            if (download.Outcome is DownloadOutcome.NetworkError && download.ErrorStatus == 0)
            {
                Log.Warning($"{download.Url}: {download.Error}");
                Failed(info, DownloadFailureCause.Network);
            }
            else if (download.Outcome is DownloadOutcome.DiskFull or DownloadOutcome.WriteError)
            {
                Log.Error($"The patch of '{info.m_bundleName}' could not be stored: {download.Error}");
                Failed(info, DownloadFailureCause.DiskFull);
            }
            else
            {
                FetchWhole(info, $"{download.Url}: {download.Error}", patchArrived: download.ErrorStatus == 0);
            }
        }

        // One at a time: an apply holds the old bundle mapped and the decoder's window of the new one.
        var stored = batch.Stored.Select(d => (Info: (BundleInfo)d.Tag!, Patch: _chosenPatches[((BundleInfo)d.Tag!).m_bundleName], Path: d.TargetPath)).ToArray();
        var applying = Task.Run(() => stored.Select(s => ApplyPatch(s.Info, s.Patch, s.Path)).ToArray());
        while (!applying.IsCompleted) yield return null;
        var failures = applying.GetAwaiter().GetResult();
        for (var i = 0; i < stored.Length; i++)
        {
            if (failures[i] is { } cause)
            {
                FetchWhole(stored[i].Info, cause, patchArrived: true);
                continue;
            }
            // Its part file holds the bundle now: a retry after a failed commit needs no patch.
            _chosenPatches.Remove(stored[i].Info.m_bundleName);
            _bundlesToDownload.Add(stored[i].Info);
        }
        _storage.RemoveEmptyPatchFolder();
    }

    /// <summary>The room a bundle's chosen patch still needs beside the bundle it makes (none without a patch).</summary>
    private long PatchRoom(string bundleName)
    {
        if (!_chosenPatches.TryGetValue(bundleName, out var patch)) return 0;
        var part = new FileInfo(PatchPath(patch) + FileDownload.PartSuffix);
        return Math.Max(0, patch.Size - (part.Exists ? part.Length : 0));
    }

    /// <summary>Gives up the patch of a bundle, which the same pass then fetches whole; the progress counts the whole bundle from now on.</summary>
    private void FetchWhole(BundleInfo info, string cause, bool patchArrived)
    {
        var patch = _chosenPatches[info.m_bundleName];
        _chosenPatches.Remove(info.m_bundleName);
        UpdateStorage.RemoveFile(PatchPath(patch) + FileDownload.PartSuffix, 0);
        _storage.RemoveEmptyPatchFolder();
        NeedDownloadBytes += info.m_size - (patchArrived ? 0 : (int)patch.Size);
        Log.Warning($"The patch of '{info.m_bundleName}' is not used ({cause}); the whole bundle is fetched.");
        _bundlesToDownload.Add(info);
    }

    /// <summary>
    /// Makes the bundle's part file from its local file and the downloaded patch; null when it
    /// holds the listed bundle, else why not (the part file is then removed). The patch file is removed in any case.
    /// </summary>
    private string? ApplyPatch(BundleInfo info, PatchInfo patch, string patchPath)
    {
        var bundlePath = _storage.BundlePath(info.m_bundleName);
        var partPath = bundlePath + FileDownload.PartSuffix;
        try
        {
            using (var patchStream = new FileStream(patchPath, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var output = new FileStream(partPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                BundlePatchApplier.Apply(bundlePath, patch.FromHash, patchStream, output, info.m_size, info.m_hash);
            }
            return null;
        }
        catch (Exception e) when (e is BundlePatchException or IOException or UnauthorizedAccessException)
        {
            UpdateStorage.RemoveFile(partPath, 0);
            return e is BundlePatchException ? e.Message : "the patched bundle could not be written: " + e.Message;
        }
        finally
        {
            UpdateStorage.RemoveFile(patchPath, 0);
        }
    }

    private sealed class PatchListFetch
    {
        public Dictionary<string, List<PatchInfo>>? Patches;
    }
}
