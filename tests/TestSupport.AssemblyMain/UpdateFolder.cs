using System.Security.Cryptography;
using System.Text;
using Platform;

namespace TestSupport;

/// <summary>
/// An update as a content server publishes it, written into a content folder: the pointer file
/// under the platform package folder and the update folder it names, with real bundles, the
/// bundle list (SHA-256 hashes), asset list, manifest bundle, version text and, with a signer,
/// the list's signature.
/// </summary>
public sealed class UpdateFolder
{
    private readonly string _packageFolder;
    private readonly List<(string Name, byte[] Bytes)> _bundles = [];

    /// <param name="contentPath">The content server's root.</param>
    /// <param name="webPath">The path of the agent's base URL under the root ("web/").</param>
    public UpdateFolder(string contentPath, string webPath = "web/", string appVersion = "1.0.0", string folderName = "res1")
    {
        _packageFolder = Path.Combine(contentPath, webPath + appVersion + "/Package/Android");
        FolderName = folderName;
        AppVersion = appVersion;
    }

    public string FolderName { get; set; }

    public string AppVersion { get; }

    public string ResVersion { get; set; } = "1";

    /// <summary>The update folder on disk.</summary>
    public string Location => Path.Combine(_packageFolder, FolderName);

    /// <summary>The pointer file's body; the folder name unless a test sets another.</summary>
    public string? PointerText { get; set; }

    /// <summary>Signs the list when set.</summary>
    public ECDsa? Signer { get; set; }

    /// <summary>Replaces the bundle list's text when set (the bundles are still written).</summary>
    public string? BundleListText { get; set; }

    public IReadOnlyList<(string Name, byte[] Bytes)> Bundles => _bundles;

    public byte[] this[string name] => _bundles.Single(b => b.Name == name).Bytes;

    /// <summary>Adds a bundle of about <paramref name="size"/> bytes whose content depends on <paramref name="seed"/>.</summary>
    public UpdateFolder Add(string name, int size = 10_000, int seed = 1)
    {
        var filler = new byte[size];
        new Random(seed).NextBytes(filler);
        var bytes = new BundleBuilder().AddText("assets/extend/" + name.Replace('/', '_') + ".bytes", filler).ToArray();
        _bundles.RemoveAll(b => b.Name == name);
        _bundles.Add((name, bytes));
        return this;
    }

    /// <summary>Adds a bundle file of exactly these bytes.</summary>
    public UpdateFolder AddRaw(string name, byte[] bytes)
    {
        _bundles.RemoveAll(b => b.Name == name);
        _bundles.Add((name, bytes));
        return this;
    }

    public UpdateFolder Remove(string name)
    {
        _bundles.RemoveAll(b => b.Name == name);
        return this;
    }

    public static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public string ListLine(string name) => $"{name}|{Hash(this[name])}|{this[name].Length}";

    public string ListText() => BundleListText ?? string.Concat(_bundles.Select(b => ListLine(b.Name) + "\n"));

    public string AssetListText() => string.Concat(_bundles.Select(b => "assets/extend/" + b.Name.Replace('/', '_') + ".bytes|" + b.Name + "\n"));

    public byte[] ManifestBytes() =>
        new BundleBuilder().AddManifest(new BundleManifest(_bundles.Select(b => new KeyValuePair<string, string[]>(b.Name, [])))).ToArray();

    public string VersionText => AppVersion + "|" + ResVersion;

    /// <summary>Writes everything; bundle files whose name would leave the folder are not written.</summary>
    public UpdateFolder Publish()
    {
        Directory.CreateDirectory(Location);
        foreach (var (name, bytes) in _bundles)
        {
            if (!RelativePath.IsSafe(name)) continue;
            var file = Path.Combine(Location, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        var list = Encoding.UTF8.GetBytes(ListText());
        File.WriteAllBytes(Path.Combine(Location, HotUpdateManager.BundleListFileName), list);
        if (Signer is not null)
        {
            File.WriteAllText(Path.Combine(Location, HotUpdateManager.BundleListFileName + ".sig"),
                Signature(Signer, HotUpdateManager.BundleListFileName, Encoding.UTF8.GetBytes(VersionText), list));
        }

        File.WriteAllText(Path.Combine(Location, HotUpdateManager.AssetListFileName), AssetListText());
        File.WriteAllBytes(Path.Combine(Location, HotUpdateManager.ManifestFileName), ManifestBytes());
        File.WriteAllText(Path.Combine(Location, HotUpdateManager.GameVersionFileName), VersionText);
        File.WriteAllText(Path.Combine(_packageFolder, HotUpdateManager.SvrUpdatePathFileName), PointerText ?? FolderName);
        return this;
    }

    /// <summary>The text of a list's signature file: the list under the folder's version text, as the content build signs it.</summary>
    public static string Signature(ECDsa signer, string listName, byte[] versionText, byte[] list) =>
        Convert.ToBase64String(signer.SignData(SignedListMessage.For(listName, versionText, list), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence)) + "\n";

    /// <summary>The base64 SubjectPublicKeyInfo of a signer, as the deployment settings hold it.</summary>
    public static string PublicKeyOf(ECDsa signer) => Convert.ToBase64String(signer.ExportSubjectPublicKeyInfo());
}
