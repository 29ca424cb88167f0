using System.IO.Compression;
using System.IO.Hashing;

namespace Platform;

/// <summary>
/// A loaded bundle file. The file is read whole into memory, so it may be replaced on disk
/// while loaded. Assets decode on first load and are handed out as the same object after
/// that. A scene bundle makes its scenes loadable by name until it is unloaded.
/// Loads never throw: a failure logs an error that names the file and yields null.
/// </summary>
public sealed class Bundle
{
    /// <summary>The most bytes an asset or scene entry may hold once expanded: 256 MiB.</summary>
    internal const long MaxEntryLength = 256L * 1024 * 1024;

    /// <summary>The most bytes the header entry may hold once expanded: 4 MiB.</summary>
    internal const long MaxHeaderLength = 4L * 1024 * 1024;

    private const int FirstEntryReserve = 1024 * 1024;
    private const int CopyChunk = 64 * 1024;

    private readonly object _gate = new();
    private readonly BundleHeader _header;
    private readonly Dictionary<string, Asset> _loaded = new(StringComparer.Ordinal);
    private readonly SceneSource? _scenes;
    private ZipArchive? _archive;

    private Bundle(string filePath, ZipArchive archive, BundleHeader header)
    {
        FilePath = filePath;
        Name = Path.GetFileName(filePath);
        _archive = archive;
        _header = header;
        if (header.Kind == BundleKind.Scenes) _scenes = new SceneSource(this);
    }

    /// <summary>The bundle's file name.</summary>
    public string Name { get; }

    /// <summary>The path the bundle was loaded from.</summary>
    public string FilePath { get; }

    /// <summary>True for a bundle of scenes (<see cref="BundleKind.Scenes"/>).</summary>
    public bool IsSceneBundle => _header.Kind == BundleKind.Scenes;

    /// <summary>True until the bundle is unloaded.</summary>
    public bool IsLoaded => _archive is not null;

    /// <summary>Reads and checks the bundle file; null, with an error logged, when it cannot be read or is damaged.</summary>
    public static Bundle? LoadFromFile(string path)
    {
        var bundle = TryRead(path, () => File.ReadAllBytes(path));
        bundle?.Register();
        return bundle;
    }

    /// <summary>Reads and checks the file on the thread pool; the bundle is ready when the operation is done.</summary>
    public static BundleLoadOperation LoadFromFileAsync(string path)
    {
        var operation = new BundleLoadOperation(path);
        operation.Start();
        return operation;
    }

    /// <summary>The names of the bundle's assets.</summary>
    public string[] GetAllAssetNames() => _header.Assets.Keys.ToArray();

    /// <summary>The names under which this bundle's scenes load.</summary>
    public string[] GetAllSceneNames() => _header.Scenes.Keys.ToArray();

    /// <summary>Whether the bundle holds an asset of this exact name (case-sensitive).</summary>
    public bool Contains(string assetName) => _header.Assets.ContainsKey(assetName);

    /// <summary>The asset of this exact name (case-sensitive) and type, or null with an error logged.</summary>
    public T? LoadAsset<T>(string assetName) where T : Asset
    {
        var asset = LoadAsset(assetName);
        if (asset is null || asset is T) return asset as T;
        Log.Error($"Asset '{assetName}' of bundle '{FilePath}' is a {asset.GetType().Name}, not a {typeof(T).Name}.");
        return null;
    }

    /// <summary>The asset of this exact name, of whatever type it is, or null with an error logged.</summary>
    public Asset? LoadAsset(string assetName)
    {
        if (!IsLoaded)
        {
            Log.Error($"Asset '{assetName}' cannot be loaded: bundle '{FilePath}' was unloaded.");
            return null;
        }
        if (IsSceneBundle)
        {
            Log.Error($"Asset '{assetName}' cannot be loaded: bundle '{FilePath}' holds scenes, which load through the scene manager.");
            return null;
        }
        lock (_gate)
        {
            if (_loaded.TryGetValue(assetName, out var cached)) return cached;
        }
        if (!_header.Assets.TryGetValue(assetName, out var kind))
        {
            Log.Error($"Asset '{assetName}' is not in bundle '{FilePath}'.");
            return null;
        }
        var asset = Decode(assetName, kind);
        if (asset is null) return null;
        lock (_gate)
        {
            if (_loaded.TryGetValue(assetName, out var raced)) return raced;
            _loaded[assetName] = asset;
        }
        return asset;
    }

    /// <summary>Loads the asset and reports it done on the next pass of the main thread's queue.</summary>
    public BundleAssetOperation LoadAssetAsync<T>(string assetName) where T : Asset
    {
        var operation = new BundleAssetOperation();
        var asset = LoadAsset<T>(assetName);
        MainThread.Post(() => operation.Finish(asset));
        return operation;
    }

    /// <summary>
    /// Frees the bundle; with <paramref name="unloadLoadedObjects"/> its loaded assets are
    /// destroyed too, otherwise they stay usable by whoever holds them.
    /// </summary>
    public void Unload(bool unloadLoadedObjects)
    {
        Asset[] loaded;
        lock (_gate)
        {
            if (_archive is null) return;
            _archive.Dispose();
            _archive = null;
            loaded = [.. _loaded.Values];
            _loaded.Clear();
        }
        if (_scenes is not null) SceneManager.RemoveSceneSource(_scenes);
        if (unloadLoadedObjects)
            foreach (var asset in loaded) asset.Destroy();
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({_header.Kind}, {_header.Assets.Count} entries)";

    /// <summary>Opens the bundle of the file at <paramref name="path"/>, read by <paramref name="readFile"/>; null with an error logged on failure.</summary>
    internal static Bundle? TryRead(string path, Func<byte[]> readFile)
    {
        try
        {
            return Open(path, readFile());
        }
        catch (Exception e)
        {
            // A load never throws into the caller's stepped task, whatever the file holds.
            Log.Error($"Bundle '{path}' could not be loaded: {Describe(e)}.");
            return null;
        }
    }

    /// <summary>Makes the scenes of a scene bundle findable; main thread only.</summary>
    internal void Register()
    {
        if (_scenes is not null && IsLoaded) SceneManager.AddSceneSource(_scenes);
    }

    private static Bundle Open(string path, byte[] bytes)
    {
        var archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        try
        {
            foreach (var entry in archive.Entries)
            {
                if (!BundleEntryName.IsSafe(entry.FullName))
                    throw new InvalidDataException($"its entry '{entry.FullName}' would leave the bundle");
            }
            var headerEntry = archive.GetEntry(BundleHeader.EntryName)
                ?? throw new InvalidDataException("it has no header; it is not a bundle");
            var header = BundleHeader.Parse(ReadEntry(headerEntry, MaxHeaderLength));
            foreach (var name in header.Assets.Keys)
            {
                if (!BundleEntryName.IsSafe(name)) throw new InvalidDataException($"its asset '{name}' would leave the bundle");
                if (archive.GetEntry(name) is null) throw new InvalidDataException($"its header lists '{name}', which it does not hold");
            }
            return new Bundle(path, archive, header);
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    private Asset? Decode(string assetName, BundleEntryKind kind)
    {
        byte[] bytes;
        try
        {
            lock (_gate)
            {
                if (_archive is null) return null;
                bytes = ReadEntry(_archive.GetEntry(assetName)!, MaxEntryLength);
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Error($"Asset '{assetName}' of bundle '{FilePath}' is damaged: {e.Message}");
            return null;
        }
        switch (kind)
        {
            case BundleEntryKind.Text:
                return new TextAsset(assetName, bytes);
            case BundleEntryKind.Texture:
                var texture = Texture.FromPng(bytes, assetName);
                if (texture is null) Log.Error($"Asset '{assetName}' of bundle '{FilePath}' is not a readable picture.");
                return texture;
            case BundleEntryKind.Manifest:
                try { return BundleManifest.FromJson(bytes); }
                catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or NotSupportedException)
                {
                    Log.Error($"The manifest in bundle '{FilePath}' is damaged: {e.Message}");
                    return null;
                }
            default:
                Log.Error($"Asset '{assetName}' of bundle '{FilePath}' is a scene, which loads through the scene manager.");
                return null;
        }
    }

    private bool TryGetSceneJson(string sceneName, out string json)
    {
        json = "";
        if (!_header.Scenes.TryGetValue(sceneName, out var entryName)) return false;
        try
        {
            lock (_gate)
            {
                if (_archive is null) return false;
                json = Utf8Text.Decode(ReadEntry(_archive.GetEntry(entryName)!, MaxEntryLength));
            }
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Error($"Scene '{sceneName}' of bundle '{FilePath}' is damaged: {e.Message}");
            return false;
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry, long bound)
    {
        // The length comes from the file itself, so a damaged one must not decide how much
        // memory is taken: the buffer grows with what the entry really holds, and the copy
        // stops as soon as the entry expands past what it claims.
        if (entry.Length > bound)
            throw new InvalidDataException($"its entry '{entry.FullName}' claims {entry.Length} bytes, more than the {bound} it may hold");
        using var stream = entry.Open();
        using var bytes = new MemoryStream((int)Math.Min(entry.Length, FirstEntryReserve));
        var chunk = new byte[(int)Math.Min(CopyChunk, entry.Length + 1)];
        for (int read; (read = stream.Read(chunk)) > 0;)
        {
            if (bytes.Length + read > entry.Length)
                throw new InvalidDataException($"its entry '{entry.FullName}' expands beyond the {entry.Length} bytes it claims");
            bytes.Write(chunk, 0, read);
        }
        if (bytes.Length != entry.Length)
            throw new InvalidDataException($"its entry '{entry.FullName}' holds {bytes.Length} bytes, not the {entry.Length} it claims");
        // The archive stops reading at the claimed length; what lay beyond it, or any other
        // damage, shows in the checksum.
        if (Crc32.HashToUInt32(bytes.GetBuffer().AsSpan(0, (int)bytes.Length)) != entry.Crc32)
            throw new InvalidDataException($"its entry '{entry.FullName}' does not match its checksum");
        return bytes.Length == bytes.Capacity ? bytes.GetBuffer() : bytes.ToArray();
    }

    private static string Describe(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "the file does not exist",
        InvalidDataException when e.Message.StartsWith("it", StringComparison.Ordinal) => e.Message,
        InvalidDataException => "it is not a bundle or it is damaged (" + e.Message + ")",
        _ => e.Message,
    };

    private sealed class SceneSource(Bundle bundle) : ISceneSource
    {
        public bool TryGetScene(string sceneName, out string json, out string origin)
        {
            origin = bundle.FilePath;
            return bundle.TryGetSceneJson(sceneName, out json);
        }
    }
}
