namespace Platform;

/// <summary>An open scene: a named set of root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = [];

    /// <summary>Roots of a scene being built that move to the survivors once it opens.</summary>
    internal readonly List<SceneObject> MarkedToSurvive = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<SceneObject> RootObjects => Roots.ToArray();

    public override string ToString() => Name;
}
