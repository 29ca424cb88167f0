using System.Globalization;
using Platform;

public partial class HotUpdateManager
{
    /// <summary>
    /// Reads "bundlelist.txt" into <paramref name="bundlesDic"/>, emptied first: one
    /// "name|hash|size" line per bundle. Lines with fewer than three fields are skipped; a size
    /// that is no number counts as 0; a later line of the same name wins. A name that would
    /// leave the update directory is skipped and logged, and so is the number of malformed lines.
    /// </summary>
    public static void ReadBundleListToDic(byte[] buf, Dictionary<string, BundleInfo> bundlesDic) => ReadBundleListToDic(buf, bundlesDic, keepUnsafeNames: false);

    /// <summary>
    /// <see cref="ReadBundleListToDic(byte[], Dictionary{string, BundleInfo})"/>; with
    /// <paramref name="keepUnsafeNames"/> a name that would leave the update directory is kept
    /// (and logged), so that the download refuses it by name and counts it as failed.
    /// </summary>
    internal static void ReadBundleListToDic(byte[] buf, Dictionary<string, BundleInfo> bundlesDic, bool keepUnsafeNames)
    {
        bundlesDic.Clear();
        var malformed = 0;
        foreach (var line in Lines(buf))
        {
            var fields = line.Split('|');
            if (fields.Length < 3)
            {
                if (line.Length > 0) malformed++;
                continue;
            }
            if (!RelativePath.IsSafe(fields[0]))
            {
                Log.Warning($"Bundle list entry '{fields[0]}' is not a safe relative name; it is {(keepUnsafeNames ? "refused" : "skipped")}.");
                if (!keepUnsafeNames) continue;
            }
            var size = int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
            bundlesDic[fields[0]] = new BundleInfo(fields[0], fields[1], size);
        }
        LogMalformed(BundleListFileName, malformed);
    }

    /// <summary>
    /// Adds the lines of "assetlist.txt" ("asset path|bundle name") to <paramref name="assetList"/>
    /// without emptying it; lines shorter than 3 characters or without a bar are skipped, a later
    /// line of the same path wins. A bundle name that would leave its directory is skipped and
    /// logged, and so is the number of malformed lines.
    /// </summary>
    public static void ReadAssetList(byte[] buf, Dictionary<string, string> assetList)
    {
        var malformed = 0;
        foreach (var line in Lines(buf))
        {
            var fields = line.Split('|');
            if (line.Length < 3 || fields.Length < 2)
            {
                if (line.Length > 0) malformed++;
                continue;
            }
            if (fields[1].Length > 0 && !RelativePath.IsSafe(fields[1]))
            {
                Log.Warning($"Asset list entry '{fields[0]}' names the bundle '{fields[1]}', which is not a safe relative name; it is skipped.");
                continue;
            }
            assetList[fields[0]] = fields[1];
        }
        LogMalformed(AssetListFileName, malformed);
    }

    /// <summary>
    /// Reads "patchlist.txt" ("name|fromHash|toHash|patchFile|patchSize|patchSha256"): every
    /// patch by bundle name. A line whose hashes are not SHA-256 texts, whose size is no
    /// number, or whose patch file would leave the update folder is skipped and counted.
    /// </summary>
    internal static Dictionary<string, List<PatchInfo>> ReadPatchList(byte[] buf)
    {
        var patches = new Dictionary<string, List<PatchInfo>>(StringComparer.Ordinal);
        var malformed = 0;
        foreach (var line in Lines(buf))
        {
            var fields = line.Split('|');
            if (fields.Length < 6 || !BundleHash.IsSha256(fields[1]) || !BundleHash.IsSha256(fields[2]) || !BundleHash.IsSha256(fields[5])
                || !RelativePath.IsSafe(fields[3]) || !long.TryParse(fields[4], NumberStyles.None, CultureInfo.InvariantCulture, out var size))
            {
                if (line.Length > 0) malformed++;
                continue;
            }
            if (!patches.TryGetValue(fields[0], out var forBundle)) patches[fields[0]] = forBundle = [];
            forBundle.Add(new PatchInfo(fields[0], fields[1], fields[2], fields[3], size, fields[5]));
        }
        LogMalformed(BundlePatchFormat.PatchList, malformed);
        return patches;
    }

    private static void LogMalformed(string listName, int lines)
    {
        if (lines > 0) Log.Warning($"{listName}: {lines} malformed line(s) skipped.");
    }

    /// <summary>UTF-8 lines split at LF, CR or CR LF; a leading byte-order mark is dropped.</summary>
    private static IEnumerable<string> Lines(byte[] buf)
    {
        var text = System.Text.Encoding.UTF8.GetString(buf ?? []);
        if (text.StartsWith('\uFEFF')) text = text[1..];
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line) yield return line;
    }
}
