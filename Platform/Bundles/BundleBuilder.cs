using System.IO.Compression;
using System.Text;

namespace Platform;

/// <summary>
/// Writes a bundle file: a zip archive with each asset under its name and a header entry.
/// A bundle holds either assets or scenes, not both. The output depends only on what was
/// added, so the same content always gives the same bytes (and the same hash).
/// </summary>
public sealed class BundleBuilder
{
    private static readonly DateTimeOffset s_fixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<(string Name, byte[] Bytes)> _entries = [];
    private readonly BundleHeader _header = new();

    /// <summary>Adds bytes that load as a <see cref="TextAsset"/>.</summary>
    public BundleBuilder AddText(string assetName, byte[] bytes) => Add(assetName, BundleEntryKind.Text, bytes);

    /// <summary>Adds a text (as UTF-8) that loads as a <see cref="TextAsset"/>.</summary>
    public BundleBuilder AddText(string assetName, string text) => AddText(assetName, Encoding.UTF8.GetBytes(text));

    /// <summary>Adds an encoded picture (PNG); it loads as a <see cref="Texture"/>.</summary>
    public BundleBuilder AddTexture(string assetName, byte[] encodedPng) => Add(assetName, BundleEntryKind.Texture, encodedPng);

    /// <summary>Adds a texture, encoded as PNG; it loads as a <see cref="Texture"/>.</summary>
    public BundleBuilder AddTexture(string assetName, Texture texture) => AddTexture(assetName, texture.EncodeToPng());

    /// <summary>Adds a file's bytes as the kind its extension says: ".png" a texture, anything else text.</summary>
    public BundleBuilder AddFile(string assetName, byte[] bytes) =>
        assetName.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? AddTexture(assetName, bytes) : AddText(assetName, bytes);

    /// <summary>Adds a scene; its name is the file name of <paramref name="assetPath"/> without extension.</summary>
    public BundleBuilder AddScene(string assetPath, string sceneJson)
    {
        var sceneName = Path.GetFileNameWithoutExtension(assetPath);
        if (sceneName.Length == 0) throw new ArgumentException($"'{assetPath}' has no file name to take a scene name from.", nameof(assetPath));
        if (_header.Scenes.ContainsKey(sceneName)) throw new ArgumentException($"The bundle already has a scene named '{sceneName}'.", nameof(assetPath));
        Add(assetPath, BundleEntryKind.Scene, Encoding.UTF8.GetBytes(sceneJson));
        _header.Scenes[sceneName] = assetPath;
        return this;
    }

    /// <summary>Adds the manifest under <see cref="BundleManifest.AssetName"/>, making this the manifest bundle.</summary>
    public BundleBuilder AddManifest(BundleManifest manifest) => Add(BundleManifest.AssetName, BundleEntryKind.Manifest, manifest.ToJson());

    /// <summary>Writes the bundle file to <paramref name="output"/>, which stays open.</summary>
    public void WriteTo(Stream output)
    {
        _header.Kind = _header.Scenes.Count > 0 ? BundleKind.Scenes : BundleKind.Assets;
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        WriteEntry(zip, BundleHeader.EntryName, _header.ToJson(), CompressionLevel.Optimal);
        foreach (var (name, bytes) in _entries)
        {
            // Pictures are compressed already; a second pass only costs time.
            var level = _header.Assets[name] == BundleEntryKind.Texture ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            WriteEntry(zip, name, bytes, level);
        }
    }

    /// <summary>The bundle file's bytes.</summary>
    public byte[] ToArray()
    {
        using var buffer = new MemoryStream();
        WriteTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>Writes the bundle to a file, replacing it only once the new file is complete.</summary>
    public void Save(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        AtomicFile.Write(path, WriteTo);
    }

    private BundleBuilder Add(string assetName, BundleEntryKind kind, byte[] bytes)
    {
        BundleEntryName.ThrowIfUnsafe(assetName);
        if (assetName == BundleHeader.EntryName) throw new ArgumentException($"'{assetName}' is reserved for the bundle's header.", nameof(assetName));
        if (_header.Assets.ContainsKey(assetName)) throw new ArgumentException($"The bundle already has an asset named '{assetName}'.", nameof(assetName));
        var mixes = _header.Assets.Count > 0 && (kind == BundleEntryKind.Scene) != _header.Assets.ContainsValue(BundleEntryKind.Scene);
        if (mixes) throw new InvalidOperationException("A bundle holds either scenes or assets, not both.");
        _header.Assets[assetName] = kind;
        _entries.Add((assetName, bytes));
        return this;
    }

    private static void WriteEntry(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = s_fixedTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
