/// <summary>
/// What the build that writes bundle patches and the launcher that applies them agree on. A
/// patch is one zstd frame compressed with the old bundle as its prefix ("patch-from"), with
/// long-distance matching and a window that spans the old and the new bundle together, so that
/// any byte of the new bundle may be copied from anywhere in the old one. The frame carries the
/// new bundle's size and a content checksum. One source file, compiled into both.
/// </summary>
internal static class BundlePatchFormat
{
    public const string PatchList = "patchlist.txt";
    public const string FolderName = "patches";
    public const string FileExtension = ".zst";

    /// <summary>The compression level of the build: fast, and as small as the slower levels on changed bundles.</summary>
    public const int CompressionLevel = 9;

    private const int MinWindowLog = 10;

    /// <summary>The largest window a 64-bit zstd decoder takes.</summary>
    public const int MaxWindowLog = 31;

    /// <summary>The smallest window log that spans both bundles; past <see cref="MaxWindowLog"/> no patch can be made.</summary>
    public static int WindowLog(long oldSize, long newSize)
    {
        var span = Math.Max(1, oldSize + newSize);
        var log = 64 - System.Numerics.BitOperations.LeadingZeroCount((ulong)(span - 1));
        return Math.Max(MinWindowLog, log);
    }

    /// <summary>The patch's path in the update folder; named by both hashes, so equal patches share one file.</summary>
    public static string FileName(string fromHash, string toHash) => FolderName + "/" + fromHash + "-" + toHash + FileExtension;
}
