/*
 * Scans a platform folder for earlier update folders whose bundles can be read back. Find drops a
 * folder at the first check it fails, and reads and parses the bundle list only after the version
 * has passed. CompareVersions decides both which folders count as older and how the result is
 * sorted, so a change to it affects both.
 */
using System.Globalization;
using System.Text;

namespace ContentBuild;

/// <summary>
/// Finds the update folders a platform folder already publishes: every folder beside the new one
/// that holds a version text and a bundle list, of a content version below the new one, newest first.
/// </summary>
public static class PublishedVersions
{
    public static IReadOnlyList<PublishedVersion> Find(string platformFolder, string newFolder, string newResVersion)
    {
        if (!Directory.Exists(platformFolder)) return [];
        var found = new List<PublishedVersion>();
        foreach (var folder in Directory.EnumerateDirectories(platformFolder))
        {
            // The new folder may already lie in the tree, so it is left out by path.
            if (Path.GetFileName(folder).StartsWith('.') || PathsEqual(folder, newFolder)) continue;
            var versionPath = Path.Combine(folder, UpdateFolderLayout.GameVersion);
            var listPath = Path.Combine(folder, UpdateFolderLayout.BundleList);
            if (!File.Exists(versionPath) || !File.Exists(listPath)) continue;
            var version = File.ReadAllText(versionPath).Trim().Split('|');
            // The content version is the second '|' field; an equal version is skipped too.
            if (version.Length < 2 || CompareVersions(version[1], newResVersion) >= 0) continue;
            found.Add(new PublishedVersion(folder, version[1], ReadBundleList(File.ReadAllBytes(listPath))));
        }
        // Equal versions fall back to the folder name, which keeps the order independent of
        // directory enumeration.
        return found.OrderByDescending(v => v.ResVersion, Comparer<string>.Create(CompareVersions))
            .ThenBy(v => Path.GetFileName(v.Folder), StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>Dotted content versions by number where both pieces are numbers, else by text.</summary>
    public static int CompareVersions(string a, string b)
    {
        var left = a.Split('.');
        var right = b.Split('.');
        for (var i = 0; i < Math.Min(left.Length, right.Length); i++)
        {
            // Numeric pieces make 1.10 newer than 1.9, which text order would reverse;
            // NumberStyles.None refuses signs and spaces.
            var order = long.TryParse(left[i], NumberStyles.None, CultureInfo.InvariantCulture, out var x)
                && long.TryParse(right[i], NumberStyles.None, CultureInfo.InvariantCulture, out var y)
                ? x.CompareTo(y)
                : string.CompareOrdinal(left[i], right[i]);
            if (order != 0) return order;
        }
        // With all shared pieces equal the longer version is higher: 1.2 comes before 1.2.0.
        return left.Length.CompareTo(right.Length);
    }

    private static Dictionary<string, BuiltBundle> ReadBundleList(byte[] bytes)
    {
        var bundles = new Dictionary<string, BuiltBundle>(StringComparer.Ordinal);
        foreach (var line in Encoding.UTF8.GetString(bytes).Split('\n', '\r'))
        {
            var fields = line.Split('|');
            // Drops blank lines, including those a CRLF split leaves, and sizes that are not plain
            // digits or overflow an int.
            if (fields.Length < 3 || !int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var size)) continue;
            // A repeated name keeps its last line.
            bundles[fields[0]] = new BuiltBundle(fields[0], fields[1], size);
        }
        return bundles;
    }

    private static bool PathsEqual(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
}
