using System.Security.Cryptography;
using Platform;

// The bundle files of the update directory, their part files (a transfer in progress) and the patch folder.
internal sealed partial class UpdateStorage
{
    /// <summary>The folder of the update directory that downloaded patches pass through.</summary>
    public const string PatchFolderName = ".patches";

    public string PatchFolder => PathJoin.Join(HotUpdatePath, PatchFolderName);

    /// <summary>The file of a bundle in the update directory.</summary>
    public string BundlePath(string bundleName) => PathJoin.Join(HotUpdatePath, bundleName);

    /// <summary>Whether a bundle name from a list names a file inside the update directory.</summary>
    public bool Holds(string name) =>
        RelativePath.IsSafe(name) && RelativePath.IsInside(BundlePath(name), HotUpdatePath);

    /// <summary>Whether a bundle of that name has its file in the update directory.</summary>
    public bool HasBundleFile(string bundleName) => Holds(bundleName) && File.Exists(BundlePath(bundleName));

    /// <summary>Bytes of a bundle already on disk in its part file.</summary>
    public long PartFileLength(string bundleName)
    {
        if (!Holds(bundleName)) return 0;
        var part = new FileInfo(BundlePath(bundleName) + FileDownload.PartSuffix);
        return part.Exists ? part.Length : 0;
    }

    /// <summary>
    /// Removes the part files of bundles other than <paramref name="queued"/> (those of the
    /// patch folder are left alone); returns the bytes the part files of the queued ones hold,
    /// each at most its bundle's size.
    /// </summary>
    public long RemovePartFilesExcept(IEnumerable<BundleInfo> queued)
    {
        var kept = queued.Where(info => Holds(info.m_bundleName))
            .ToDictionary(info => Path.GetFullPath(BundlePath(info.m_bundleName)) + FileDownload.PartSuffix, info => info.m_size);
        long held = 0;
        if (!Directory.Exists(HotUpdatePath)) return 0;
        foreach (var part in Directory.EnumerateFiles(HotUpdatePath, "*" + FileDownload.PartSuffix, SearchOption.AllDirectories))
        {
            // Patch transfers are kept or removed once the patches are chosen.
            if (RelativePath.IsInside(part, PatchFolder)) continue;
            try
            {
                if (kept.TryGetValue(Path.GetFullPath(part), out var size)) held += Math.Min(size, new FileInfo(part).Length);
                else File.Delete(part);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The part file '{part}' could not be looked at or removed: {e.Message}");
            }
        }
        return held;
    }

    /// <summary>Removes every file of the patch folder but <paramref name="kept"/> (full path to the bytes it may count); returns the bytes those hold.</summary>
    public long RemovePatchFilesExcept(IReadOnlyDictionary<string, long> kept)
    {
        if (!Directory.Exists(PatchFolder)) return 0;
        long held = 0;
        foreach (var file in Directory.EnumerateFiles(PatchFolder, "*", SearchOption.AllDirectories))
        {
            if (kept.TryGetValue(Path.GetFullPath(file), out var size)) held += Math.Min(size, new FileInfo(file).Length);
            else RemoveFile(file, 0);
        }
        return held;
    }

    public void RemoveEmptyPatchFolder()
    {
        try
        {
            if (Directory.Exists(PatchFolder) && !Directory.EnumerateFileSystemEntries(PatchFolder).Any()) Directory.Delete(PatchFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"'{PatchFolder}' could not be removed: {e.Message}");
        }
    }

    /// <summary>Deletes the files of the named bundles; a missing file or a name outside the update directory is no error.</summary>
    public void DeleteBundles(IEnumerable<string> bundleNames)
    {
        foreach (var name in bundleNames)
        {
            if (!Holds(name)) continue;
            var path = BundlePath(name);
            if (File.Exists(path)) File.Delete(path);
        }
    }

    /// <summary>The free bytes of the update directory's volume; null when the volume cannot tell.</summary>
    public long? FreeBytes()
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(HotUpdatePath)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The SHA-256 of a local file in lower-case hex; null when there is none to read.</summary>
    public static string? FileSha256(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1024 * 1024);
            return Convert.ToHexStringLower(SHA256.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Deletes a file if it is there; returns how many of its bytes (at most <paramref name="counted"/>) it held.</summary>
    public static long RemoveFile(string path, long counted)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) return 0;
            var held = Math.Min(counted, file.Length);
            file.Delete();
            return held;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"'{path}' could not be removed: {e.Message}");
            return 0;
        }
    }
}
