namespace Platform;

/// <summary>
/// The package's built-in resources: files under <see cref="ResourcesPath"/>, loaded by their
/// path without extension ("AgentPackageInfo", "AppIcon/logo"). Pictures (".png", ".jpg")
/// load as <see cref="Texture"/>, scene files (".scene", ".unity") through
/// <see cref="SceneSource"/>, everything else as <see cref="TextAsset"/>. Names are matched
/// case-sensitively. A missing resource yields null without a log line: callers often try
/// resources first and something else next.
/// </summary>
public static class Resources
{
    private static readonly string[] s_pictureExtensions = [".png", ".jpg", ".jpeg"];

    private static readonly object s_gate = new();

    // Weak, so that an asset nobody holds any more can go; UnloadUnusedAssets prunes the dead ones.
    private static readonly Dictionary<string, WeakReference<Asset>> s_loaded = new(StringComparer.Ordinal);

    /// <summary>The package's resource folder; by default "Resources" beside the executable.</summary>
    public static string ResourcesPath
    {
        get => PlatformSettings.Current.ResourcesPath;
        set => PlatformSettings.Current.ResourcesPath = value;
    }

    /// <summary>
    /// Finds scenes among the built-in resources by file name; the scene manager asks it after
    /// every other source, so that scenes load without bundles in a development run.
    /// </summary>
    public static ISceneSource SceneSource => ResourceSceneSource.Instance;

    /// <summary>The resource of that name and type, or null.</summary>
    public static T? Load<T>(string name) where T : Asset
    {
        var wantPicture = typeof(T) == typeof(Texture);
        var wantText = typeof(T) == typeof(TextAsset);
        foreach (var file in FindFiles(name))
        {
            var isPicture = HasExtension(file, s_pictureExtensions);
            if ((wantPicture && !isPicture) || (wantText && isPicture)) continue;
            if (LoadFile(file, name) is T asset) return asset;
        }
        return null;
    }

    /// <summary>The first resource of that name, of whatever kind, or null.</summary>
    public static Asset? Load(string name) => Load<Asset>(name);

    /// <summary>
    /// Lets go of resources and other assets that nothing references any more: collects
    /// garbage and forgets the cached resources it took. Done at once.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lock (s_gate)
        {
            foreach (var (path, reference) in s_loaded.ToArray())
                if (!reference.TryGetTarget(out var asset) || asset.IsDestroyed) s_loaded.Remove(path);
        }
        return CompletedOperation.Instance;
    }

    internal static int CachedCount
    {
        get { lock (s_gate) return s_loaded.Count; }
    }

    private static Asset? LoadFile(string file, string name)
    {
        lock (s_gate)
        {
            if (s_loaded.TryGetValue(file, out var reference) && reference.TryGetTarget(out var cached) && !cached.IsDestroyed)
                return cached;
        }
        Asset? asset;
        try
        {
            var bytes = File.ReadAllBytes(file);
            asset = HasExtension(file, s_pictureExtensions) ? Texture.FromPng(bytes, name) : new TextAsset(name, bytes);
            if (asset is null) Log.Error($"Resource '{file}' is not a readable picture.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resource '{file}' could not be read: {e.Message}");
            return null;
        }
        if (asset is null) return null;
        lock (s_gate) s_loaded[file] = new WeakReference<Asset>(asset);
        return asset;
    }

    /// <summary>Files named <paramref name="name"/> plus any extension, scenes left out, in name order.</summary>
    private static string[] FindFiles(string name)
    {
        if (string.IsNullOrEmpty(name)) return [];
        if (!BundleEntryName.IsSafe(name))
        {
            Log.Error($"Resource name '{name}' would leave the resource folder; it is refused.");
            return [];
        }
        var directory = Path.Combine(ResourcesPath, Path.GetDirectoryName(name) ?? "");
        var fileName = Path.GetFileName(name);
        if (!Directory.Exists(directory)) return [];
        try
        {
            return Directory.EnumerateFiles(directory)
                .Where(f => Path.GetFileNameWithoutExtension(f) == fileName && !ResourceSceneSource.IsSceneFile(f))
                .Order(StringComparer.Ordinal)
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resource folder '{directory}' could not be read: {e.Message}");
            return [];
        }
    }

    private static bool HasExtension(string file, string[] extensions) =>
        extensions.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase);
}
