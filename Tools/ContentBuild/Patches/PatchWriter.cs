using System.Security.Cryptography;

namespace ContentBuild;

/// <summary>
/// Writes, for each bundle that changed, a patch from each of the last <see cref="BuildOptions.PatchVersions"/>
/// published versions of that bundle (distinct earlier contents, newest first) into the update
/// folder's "patches/", keeping a patch only when it is smaller than <see cref="BuildOptions.PatchMaxShare"/>
/// of the full bundle.
/// </summary>
public sealed class PatchWriter(IReadOnlyList<PublishedVersion> published, int versions, double maxShare)
{
    private readonly List<BuiltPatch> _patches = [];
    private readonly List<PatchReport> _reports = [];

    /// <summary>The kept patches, in the order their bundles were built.</summary>
    public IReadOnlyList<BuiltPatch> Patches => _patches;

    /// <summary>One report per changed bundle that an earlier version had.</summary>
    public IReadOnlyList<PatchReport> Reports => _reports;

    public void Write(string folder, BuiltBundle bundle, byte[] bytes)
    {
        var sources = published
            .Select(v => (Version: v, Found: v.Bundles.TryGetValue(bundle.Name, out var earlier), Earlier: earlier))
            .Where(s => s.Found && !string.Equals(s.Earlier!.Hash, bundle.Hash, StringComparison.Ordinal))
            .DistinctBy(s => s.Earlier!.Hash, StringComparer.Ordinal)
            .Take(versions)
            .ToArray();
        if (sources.Length == 0) return;

        var attempts = new List<PatchAttempt>();
        foreach (var (version, _, earlier) in sources)
        {
            var old = ReadPublished(version, earlier!);
            if (old is null)
            {
                attempts.Add(new PatchAttempt(version.ResVersion, null, false, "its published file is missing or does not match its list"));
                continue;
            }
            var patch = PatchMaker.Make(old, bytes);
            if (patch is null)
            {
                attempts.Add(new PatchAttempt(version.ResVersion, null, false, "the two bundles are too large for one window"));
                continue;
            }
            if (patch.Length >= maxShare * bytes.Length)
            {
                attempts.Add(new PatchAttempt(version.ResVersion, patch.Length, false, $"not below {maxShare:P0} of the bundle"));
                continue;
            }
            var fileName = BundlePatchFormat.FileName(earlier!.Hash, bundle.Hash);
            var path = Path.Combine(folder, fileName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, patch);
            _patches.Add(new BuiltPatch(bundle.Name, earlier.Hash, bundle.Hash, fileName, patch.Length, Convert.ToHexStringLower(SHA256.HashData(patch))));
            attempts.Add(new PatchAttempt(version.ResVersion, patch.Length, true, null));
        }
        _reports.Add(new PatchReport(bundle.Name, bytes.Length, attempts));
    }

    /// <summary>The text of "patchlist.txt": one line per patch, each ended by a line feed.</summary>
    public static string PatchListText(IEnumerable<BuiltPatch> patches) => string.Concat(patches.Select(p => p.ListLine + "\n"));

    private static byte[]? ReadPublished(PublishedVersion version, BuiltBundle bundle)
    {
        var path = Path.Combine(version.Folder, bundle.Name);
        if (!File.Exists(path)) return null;
        var bytes = File.ReadAllBytes(path);
        return bytes.Length == bundle.Size && Convert.ToHexStringLower(SHA256.HashData(bytes)) == bundle.Hash ? bytes : null;
    }
}
