using System.Security.Cryptography;
using System.Text;

namespace ContentBuild;

/// <summary>
/// Writes an update folder: the bundles, "bundlelist.txt" (name|hash|size, the hash the
/// lower-case SHA-256 hex of the bundle file), the patches from earlier versions and
/// "patchlist.txt", "assetlist.txt", "MainManifest", "GameVersion.txt" and, with a key,
/// "bundlelist.txt.sig" and "patchlist.txt.sig" (<see cref="SignedListMessage"/>). The folder is
/// built beside its place and moved in whole, so a server never serves half of it.
/// </summary>
public sealed class UpdateFolderWriter(BuildPlan plan, SigningKey? key, IBuildProgress progress, PatchWriter patches)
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
            var builtBundle = new BuiltBundle(bundle.Name, Convert.ToHexStringLower(SHA256.HashData(bytes)), bytes.Length);
            built.Add(builtBundle);
            progress.BundleBuilt(bundle.Name, bytes.Length);
            patches.Write(staging, builtBundle, bytes);
        }

        progress.Step("lists and manifest");
        var version = s_utf8.GetBytes(plan.AppVersion + "|" + plan.ResVersion);
        WriteFile(staging, UpdateFolderLayout.GameVersion, version);
        WriteList(staging, UpdateFolderLayout.BundleList, version, s_utf8.GetBytes(BundleListText(built)));
        WriteList(staging, UpdateFolderLayout.PatchList, version, s_utf8.GetBytes(PatchWriter.PatchListText(patches.Patches)));
        WriteFile(staging, UpdateFolderLayout.AssetList, s_utf8.GetBytes(AssetListText(plan.Bundles)));
        WriteFile(staging, UpdateFolderLayout.Manifest, BundleMaker.MakeManifest(plan.Bundles));
        return built;
    }

    /// <summary>Writes a list and, with a key, its signature beside it.</summary>
    private void WriteList(string staging, string name, byte[] version, byte[] list)
    {
        WriteFile(staging, name, list);
        if (key is not null) WriteFile(staging, name + UpdateFolderLayout.SignatureSuffix, Encoding.ASCII.GetBytes(key.SignatureText(SignedListMessage.For(name, version, list))));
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
