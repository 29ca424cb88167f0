namespace Platform;

/// <summary>An open scene: a named set of root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<SceneObject> RootObjects => Roots.ToArray();

    /// <inheritdoc/>
    public override string ToString() => Name;
}
