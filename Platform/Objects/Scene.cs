namespace Platform;

/// <summary>An open scene: a named set of root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = [];

    internal Scene(string name) => Name = name;

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>A copy of the scene's root objects.</summary>
    public IReadOnlyList<SceneObject> RootObjects => Roots.ToArray();

    /// <inheritdoc/>
    public override string ToString() => Name;
}
