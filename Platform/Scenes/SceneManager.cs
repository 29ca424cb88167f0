namespace Platform;

/// <summary>Open scenes of the running engine, and where scenes are found by name.</summary>
public static class SceneManager
{
    private static readonly object s_gate = new();
    private static ISceneSource[] s_sources = [];

    /// <summary>The scene new objects go into.</summary>
    public static Scene ActiveScene => Engine.Current.Objects.ActiveScene;

    /// <summary>The active scene's name.</summary>
    public static string ActiveSceneName => ActiveScene.Name;

    /// <summary>A copy of the open scenes.</summary>
    public static IReadOnlyList<Scene> OpenScenes => Engine.Current.Objects.OpenScenes.ToArray();

    /// <summary>
    /// Opens an empty scene beside the open ones and makes it active, so that new objects go
    /// into it; for scenes built in code.
    /// </summary>
    public static Scene CreateScene(string name) => Engine.Current.Objects.CreateScene(name);

    /// <summary>
    /// Starts loading the scene <paramref name="sceneName"/> from the scene sources; when done it
    /// has replaced every open scene. Objects marked to survive scene loads stay.
    /// </summary>
    public static SceneLoadOperation LoadSceneAsync(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        return Engine.Current.Scenes.Begin(sceneName);
    }

    /// <summary>Sources are asked in the order they were added; the first that has the scene wins.</summary>
    public static void AddSceneSource(ISceneSource source)
    {
        lock (s_gate) s_sources = [.. s_sources.Where(s => s != source), source];
    }

    /// <summary>Stops asking <paramref name="source"/> for scenes.</summary>
    public static void RemoveSceneSource(ISceneSource source)
    {
        lock (s_gate) s_sources = s_sources.Where(s => s != source).ToArray();
    }

    /// <summary>
    /// Asks the added sources, then the package's built-in resources, so that scenes shipped
    /// with the package (a development run has no bundles) always load by name.
    /// </summary>
    internal static bool TryFindScene(string sceneName, out string json, out string origin)
    {
        foreach (var source in Volatile.Read(ref s_sources))
        {
            if (source.TryGetScene(sceneName, out json, out origin))
                return true;
        }

        return ResourceSceneSource.Instance.TryGetScene(sceneName, out json, out origin);
    }
}
