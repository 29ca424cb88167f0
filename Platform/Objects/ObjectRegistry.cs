namespace Platform;

/// <summary>The engine's open scenes and the per-frame passes over their components.</summary>
internal sealed class ObjectRegistry
{
    /// <summary>Name of the scene that holds the objects marked to survive scene loads.</summary>
    public const string SurvivorsSceneName = "DontDestroyOnLoad";

    public const string InitialSceneName = "Untitled";

    private readonly List<Scene> _openScenes = [];
    private int _lastCollected;

    public ObjectRegistry()
    {
        Survivors = new Scene(SurvivorsSceneName);
        ActiveScene = new Scene(InitialSceneName);
        _openScenes.Add(ActiveScene);
    }

    public Scene Survivors { get; }

    public Scene ActiveScene { get; private set; }

    public IReadOnlyList<Scene> OpenScenes => _openScenes;

    /// <summary>Roots of the open scenes, then those of the survivors.</summary>
    public IEnumerable<SceneObject> Roots() =>
        _openScenes.SelectMany(s => s.Roots).Concat(Survivors.Roots).ToArray();

    /// <summary>Components on active objects, in scene order: open scenes first, then the survivors.</summary>
    public List<Component> ActiveComponents() => Collect(liveOnly: false);

    /// <summary>Opens an empty scene beside the open ones and makes it the active scene.</summary>
    public Scene CreateScene(string name)
    {
        if (_openScenes.Any(s => s.Name == name) || name == SurvivorsSceneName)
            throw new InvalidOperationException($"A scene named \"{name}\" is already open.");
        var scene = new Scene(name);
        _openScenes.Add(scene);
        ActiveScene = scene;
        return scene;
    }

    /// <summary>Destroys every open scene except the survivors and makes <paramref name="scene"/> the only one.</summary>
    public void ReplaceOpenScenes(Scene scene)
    {
        foreach (var old in _openScenes.ToArray())
        {
            foreach (var root in old.Roots.ToArray())
                root.Destroy();
        }

        _openScenes.Clear();
        _openScenes.Add(scene);
        ActiveScene = scene;
    }

    public void StartNewComponents()
    {
        foreach (var component in LiveComponents())
        {
            if (!component.Started && component.IsActiveAndEnabled)
                component.RunStart();
        }
    }

    public void UpdateComponents()
    {
        foreach (var component in LiveComponents())
        {
            if (component.Started && component.IsActiveAndEnabled)
                component.RunUpdate();
        }
    }

    public void LateUpdateComponents()
    {
        foreach (var component in LiveComponents())
        {
            if (component.Started && component.IsActiveAndEnabled)
                component.RunLateUpdate();
        }
    }

    public void SendFocus(bool hasFocus)
    {
        foreach (var component in LiveComponents())
        {
            if (component.IsActiveAndEnabled)
                component.RunFocus(hasFocus);
        }
    }

    public void DestroyAll()
    {
        foreach (var root in Roots()) root.Destroy();
    }

    /// <summary>A snapshot: components added during a pass wait for the next one.</summary>
    private List<Component> LiveComponents() => Collect(liveOnly: true);

    // Runs every frame for every pass, so it walks the trees directly instead of through
    // iterators and copies; no handler runs while it collects.
    private List<Component> Collect(bool liveOnly)
    {
        var into = new List<Component>(_lastCollected);
        foreach (var scene in _openScenes)
        {
            foreach (var root in scene.Roots)
                root.CollectActiveComponents(into, liveOnly);
        }

        foreach (var root in Survivors.Roots)
            root.CollectActiveComponents(into, liveOnly);
        _lastCollected = into.Count;
        return into;
    }
}
