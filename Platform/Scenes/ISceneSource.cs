namespace Platform;

/// <summary>
/// Something that can hand out scene texts by name: a loaded scene bundle, or the package's
/// built-in resources. The scene manager asks its sources in the order they were added.
/// </summary>
public interface ISceneSource
{
    /// <summary>
    /// Finds the JSON text of the scene <paramref name="sceneName"/>; <paramref name="origin"/>
    /// names where it came from (a bundle file, a resource path) for error messages.
    /// </summary>
    bool TryGetScene(string sceneName, out string json, out string origin);
}
