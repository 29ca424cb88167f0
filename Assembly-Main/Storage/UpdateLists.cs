using System.Globalization;
using System.Text;
using Platform;

/// <summary>
/// The text formats of the update lists the update directory keeps: "bundlelist.txt" and
/// "assetlist.txt" (read and written), and the line splitting every list of the update shares.
/// </summary>
internal static class UpdateLists
{
    /// <summary>The asset-path prefix of the assets that callers load by a short path.</summary>
    public const string AssetPathPrefix = "assets/extend/";

    /// <summary>
    /// Reads "bundlelist.txt" into <paramref name="bundlesDic"/>, emptied first: one
    /// "name|hash|size" line per bundle. Lines with fewer than three fields are skipped; a size
    /// that is no number counts as 0; a later line of the same name wins. A name that would
    /// leave the update directory is skipped and logged (with <paramref name="keepUnsafeNames"/>
    /// kept and logged, so that the download refuses it by name and counts it as failed), and
    /// so is the number of malformed lines.
    /// </summary>
    public static void ReadBundleList(byte[] buf, Dictionary<string, BundleInfo> bundlesDic, bool keepUnsafeNames = false)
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
        LogMalformed(UpdateStorage.BundleListFileName, malformed);
    }

    /// <summary>The text of "bundlelist.txt" naming <paramref name="entries"/>, in their order, one "name|hash|size" line each.</summary>
    public static byte[] BundleListBytes(IEnumerable<BundleInfo> entries)
    {
        var text = new StringBuilder();
        foreach (var info in entries)
        {
            text.Append(info.m_bundleName).Append('|').Append(info.m_hash).Append('|')
                .Append(info.m_size.ToString(CultureInfo.InvariantCulture)).Append(Environment.NewLine);
        }

        return UpdateStorage.Utf8.GetBytes(text.ToString());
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
        LogMalformed(UpdateStorage.AssetListFileName, malformed);
    }

    public static void LogMalformed(string listName, int lines)
    {
        if (lines > 0) Log.Warning($"{listName}: {lines} malformed line(s) skipped.");
    }

    /// <summary>UTF-8 lines split at LF, CR or CR LF; a leading byte-order mark is dropped.</summary>
    public static IEnumerable<string> Lines(byte[] buf)
    {
        var text = Encoding.UTF8.GetString(buf ?? []);
        if (text.StartsWith('\uFEFF')) text = text[1..];
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line) yield return line;
    }
}
