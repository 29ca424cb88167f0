/*
 * Searches the resource folder afresh on each request, keeping no state between calls, and returns
 * the decoded text with the file's path as origin; Resources shares the extension test to leave
 * scenes out of its own lookups.
 */
namespace Platform;

/// <summary>
/// Scenes among the package's built-in resources (".scene" and ".unity" files anywhere under the
/// resource folder), found by file name. The scene manager asks it after every other source.
/// </summary>
internal sealed class ResourceSceneSource : ISceneSource
{
    private static readonly string[] s_sceneExtensions = [".scene", ".unity"];

    public static ResourceSceneSource Instance { get; } = new();

    private ResourceSceneSource() { }

    public static bool IsSceneFile(string file) =>
        s_sceneExtensions.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase);

    public bool TryGetScene(string sceneName, out string json, out string origin)
    {
        json = origin = "";
        // The name becomes part of a search pattern, where a slash or wildcard would change what
        // is searched.
        if (sceneName.Length == 0 || !RelativePath.IsSafe(sceneName) || sceneName.Contains('/') || sceneName.AsSpan().IndexOfAny('*', '?') >= 0)
            return false;
        var folder = PlatformSettings.Current.ResourcesPath;
        if (!Directory.Exists(folder)) return false;
        try
        {
            // "Menu.*" also matches "Menu.old.scene", hence the exact name check; ordinal order
            // makes the pick repeatable when several folders hold the name.
            var file = Directory.EnumerateFiles(folder, sceneName + ".*", SearchOption.AllDirectories)
                .Where(f => Path.GetFileNameWithoutExtension(f) == sceneName && IsSceneFile(f))
                .Order(StringComparer.Ordinal)
                .FirstOrDefault();
            if (file is null) return false;
            json = Utf8Text.Decode(File.ReadAllBytes(file));
            origin = file;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The caller sees only "not found", so the cause is logged here.
            Log.Error($"Scene '{sceneName}' could not be read from the resource folder '{folder}': {e.Message}");
            return false;
        }
    }
}
