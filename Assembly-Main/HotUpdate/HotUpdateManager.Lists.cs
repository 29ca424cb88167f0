using System.Globalization;
using Platform;

public partial class HotUpdateManager
{
    /// <summary>The bundle list reader (<see cref="UpdateLists.ReadBundleList"/>): the table is emptied first, unsafe names are skipped.</summary>
    public static void ReadBundleListToDic(byte[] buf, Dictionary<string, BundleInfo> bundlesDic) => UpdateLists.ReadBundleList(buf, bundlesDic);

    /// <summary>The asset list reader (<see cref="UpdateLists.ReadAssetList"/>): adds to the table without emptying it.</summary>
    public static void ReadAssetList(byte[] buf, Dictionary<string, string> assetList) => UpdateLists.ReadAssetList(buf, assetList);

    /// <summary>
    /// Reads "patchlist.txt" ("name|fromHash|toHash|patchFile|patchSize|patchSha256"): every
    /// patch by bundle name. A line whose hashes are not SHA-256 texts, whose size is no
    /// number, or whose patch file would leave the update folder is skipped and counted.
    /// </summary>
    internal static Dictionary<string, List<PatchInfo>> ReadPatchList(byte[] buf)
    {
        var patches = new Dictionary<string, List<PatchInfo>>(StringComparer.Ordinal);
        var malformed = 0;
        foreach (var line in UpdateLists.Lines(buf))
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
        UpdateLists.LogMalformed(BundlePatchFormat.PatchList, malformed);
        return patches;
    }
}
