using System.Security.Cryptography;
using System.Text;

namespace ContentBuild;

/// <summary>
/// Writes an update folder: the bundles, "bundlelist.txt" (name|hash|size, the hash the
/// lower-case SHA-256 hex of the bundle file), "assetlist.txt", "MainManifest",
/// "GameVersion.txt" and, with a key, "bundlelist.txt.sig". The folder is built beside its
/// place and moved in whole, so a server never serves half of it.
/// </summary>
public sealed class UpdateFolderWriter(BuildPlan plan, SigningKey? key, IBuildProgress progress)
{
    private static readonly UTF8Encoding s_utf8 = new(false);

    public IReadOnlyList<BuiltBundle> Write(string folder, CancellationToken cancellationToken = default)
    {
        var parent = Path.GetDirectoryName(folder)!;
        Directory.CreateDirectory(parent);
        var staging = Path.Combine(parent, "." + Path.GetFileName(folder) + ".building-" + Guid.NewGuid().ToString("N"));
        try
        {
            var built = WriteContent(staging, cancellationToken);
            Replace(folder, staging);
            return built;
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
    }

    /// <summary>The text of "bundlelist.txt": one line per bundle, each ended by a line feed.</summary>
    public static string BundleListText(IEnumerable<BuiltBundle> bundles) =>
        string.Concat(bundles.Select(b => b.ListLine + "\n"));

    /// <summary>The text of "assetlist.txt": every asset's lower-case name and its bundle, in name order.</summary>
    public static string AssetListText(IEnumerable<PlannedBundle> bundles) =>
        string.Concat(bundles
            .SelectMany(b => b.Entries.Select(e => (e.AssetListKey, b.Name)))
            .OrderBy(e => e.AssetListKey, StringComparer.Ordinal)
            .Select(e => e.AssetListKey + "|" + e.Name + "\n"));

    private List<BuiltBundle> WriteContent(string staging, CancellationToken cancellationToken)
    {
        progress.BeginBundles(plan.Bundles.Count);
        var built = new List<BuiltBundle>();
        foreach (var bundle in plan.Bundles)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var bytes = BundleMaker.Make(bundle);
            WriteFile(staging, bundle.Name, bytes);
            built.Add(new BuiltBundle(bundle.Name, Convert.ToHexStringLower(SHA256.HashData(bytes)), bytes.Length));
            progress.BundleBuilt(bundle.Name, bytes.Length);
        }

        progress.Step("lists and manifest");
        var bundleList = s_utf8.GetBytes(BundleListText(built));
        WriteFile(staging, UpdateFolderLayout.BundleList, bundleList);
        if (key is not null) WriteFile(staging, UpdateFolderLayout.BundleListSignature, Encoding.ASCII.GetBytes(key.SignatureText(bundleList)));
        WriteFile(staging, UpdateFolderLayout.AssetList, s_utf8.GetBytes(AssetListText(plan.Bundles)));
        WriteFile(staging, UpdateFolderLayout.Manifest, BundleMaker.MakeManifest(plan.Bundles));
        WriteFile(staging, UpdateFolderLayout.GameVersion, s_utf8.GetBytes(plan.AppVersion + "|" + plan.ResVersion));
        return built;
    }

    private static void WriteFile(string folder, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static void Replace(string folder, string staging)
    {
        if (!Directory.Exists(folder))
        {
            Directory.Move(staging, folder);
            return;
        }
        var old = folder + ".old-" + Guid.NewGuid().ToString("N");
        Directory.Move(folder, old);
        Directory.Move(staging, folder);
        Directory.Delete(old, recursive: true);
    }
}
