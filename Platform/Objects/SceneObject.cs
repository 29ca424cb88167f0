namespace Platform;

/// <summary>
/// A named node of a scene: it has a parent (or is a root of its scene), children and components.
/// It is active when its own flag is set and every parent is active.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private Scene? _scene;
    private bool _activeSelf = true;

    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject(string name) : this(name, Engine.Current.Objects.ActiveScene) { }

    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        _scene = scene;
        scene.Roots.Add(this);
    }

    /// <summary>The object's name, by which paths and messages find it.</summary>
    public string Name { get; set; }

    /// <summary>The object this one hangs under; null for a root of its scene.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>A copy of the children, in order.</summary>
    public IReadOnlyList<SceneObject> Children => _children.ToArray();

    /// <summary>A copy of the components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components.ToArray();

    /// <summary>The root above this object; the object itself when it is a root.</summary>
    public SceneObject Root => Parent?.Root ?? this;

    /// <summary>The scene the object belongs to (that of its root); none once destroyed.</summary>
    public Scene? Scene => Root._scene;

    /// <summary>True once the object (or an object above it) has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The object's own active flag, whatever its parents'.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object is not destroyed and it and every parent are active.</summary>
    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>"/Root/Child/..." from the scene root.</summary>
    public string Path => Parent is null ? "/" + Name : Parent.Path + "/" + Name;

    /// <summary>
    /// Whether the object survives the loading of another scene. It applies to the whole
    /// root: marking a child marks the root it belongs to.
    /// </summary>
    public bool SurvivesSceneLoad
    {
        get => Root._scene is { } scene && scene == Engine.CurrentOrNull?.Objects.Survivors;
        set
        {
            var root = Root;
            if (root.IsDestroyed || root.SurvivesSceneLoad == value) return;
            var objects = Engine.Current.Objects;
            root.MoveToScene(value ? objects.Survivors : objects.ActiveScene);
        }
    }

    /// <summary>Sets the object's own active flag; the components below it that become live or stop being live are told (<see cref="Component"/>), and deactivation stops their tasks.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshSubtree(stopTasks: !active);
    }

    /// <summary>Sets the flag without raising anything (a scene being built).</summary>
    internal void SetActiveSilently(bool active) => _activeSelf = active;

    /// <summary>Hangs a fresh root under <paramref name="parent"/> without raising anything (a scene being built).</summary>
    internal void AttachUnder(SceneObject parent)
    {
        _scene?.Roots.Remove(this);
        _scene = null;
        Parent = parent;
        parent._children.Add(this);
    }

    /// <summary>Moves the object under <paramref name="parent"/>, or makes it a root of its scene when null.</summary>
    public void SetParent(SceneObject? parent)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"\"{Name}\" cannot become a child of its own descendant \"{parent!.Name}\".");
#pragma warning disable CA1513 // The exception names the destroyed parent, which ThrowIf cannot.
        if (parent is { IsDestroyed: true }) throw new ObjectDisposedException(parent.Name);
#pragma warning restore CA1513

        var scene = Scene;
        Detach();
        if (parent is null)
        {
            _scene = scene ?? Engine.Current.Objects.ActiveScene;
            _scene.Roots.Add(this);
        }
        else
        {
            Parent = parent;
            parent._children.Add(this);
        }
        RefreshSubtree(stopTasks: !ActiveInHierarchy);
    }

    // ---- components ---------------------------------------------------------------------

    /// <summary>Adds a component of type <typeparamref name="T"/>; see <see cref="AddComponent(Type)"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; its creation handler runs at once when the object is active.</summary>
    public Component AddComponent(Type type)
    {
        var component = CreateComponent(type);
        component.RefreshLiveState();
        return component;
    }

    /// <summary>Adds a component without raising its life-cycle points (a scene being built).</summary>
    internal Component CreateComponent(Type type)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        _components.Add(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class =>
        _components.OfType<T>().FirstOrDefault();

    /// <summary>Every component of type <typeparamref name="T"/> on this object, in order.</summary>
    public T[] GetComponents<T>() where T : class => _components.OfType<T>().ToArray();

    /// <summary>The first <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return GetComponent<T>() ?? _children.Select(c => c.GetComponentInChildren<T>(includeInactive)).FirstOrDefault(c => c is not null);
    }

    internal void RemoveComponent(Component component)
    {
        if (!_components.Contains(component)) return;
        component.MarkDestroyed();
        _components.Remove(component);
    }

    // ---- lookup -------------------------------------------------------------------------

    /// <summary>
    /// Finds an active object by path. "/Name/Child" starts at the scene roots; "Child/Grandchild"
    /// matches those last steps of any object's path. Inactive objects (or objects under an
    /// inactive parent) are not found.
    /// </summary>
    public static SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var objects = Engine.Current.Objects;
        if (path.StartsWith('/'))
        {
            var steps = path[1..].Split('/');
            return objects.Roots().Where(r => r.ActiveSelf && r.Name == steps[0])
                .Select(r => r.FindActive(steps, 1)).FirstOrDefault(o => o is not null);
        }
        var suffix = path.Split('/');
        return objects.Roots().SelectMany(r => r.SelfAndDescendants())
            .FirstOrDefault(o => o.ActiveInHierarchy && o.EndsWith(suffix));
    }

    /// <summary>Finds a descendant by a relative path such as "Dialog/Title", active or not.</summary>
    public SceneObject? FindChild(string relativePath)
    {
        var current = this;
        foreach (var step in relativePath.Split('/'))
        {
            current = current._children.FirstOrDefault(c => c.Name == step);
            if (current is null) return null;
        }
        return current;
    }

    /// <inheritdoc/>
    public override string ToString() => Name;

    // ---- engine side --------------------------------------------------------------------

    /// <summary>Destroys the object, its children and their components at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        foreach (var child in _children.ToArray()) child.Destroy();
        foreach (var component in _components.ToArray()) component.MarkDestroyed();
        Detach();
        IsDestroyed = true;
        _components.Clear();
    }

    /// <summary>
    /// Appends, depth first, the components of this object and its descendants that sit on
    /// active objects and are not being destroyed; with <paramref name="liveOnly"/> only those
    /// that are also enabled and awake.
    /// </summary>
    internal void CollectActiveComponents(List<Component> into, bool liveOnly)
    {
        if (!_activeSelf || IsDestroyed) return;
        foreach (var component in _components)
            if (liveOnly ? component.IsActiveAndEnabled : !component.IsDestroyed) into.Add(component);
        foreach (var child in _children)
            child.CollectActiveComponents(into, liveOnly);
    }

    internal IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
        {
            foreach (var o in child.SelfAndDescendants())
                yield return o;
        }
    }

    /// <summary>Re-evaluates the live state of every component here and below.</summary>
    internal void RefreshSubtree(bool stopTasks)
    {
        foreach (var o in SelfAndDescendants().ToArray())
        {
            foreach (var component in o._components.ToArray())
            {
                if (stopTasks) Engine.CurrentOrNull?.Tasks.StopAll(component);
                component.RefreshLiveState();
            }
        }
    }

    private void MoveToScene(Scene scene)
    {
        _scene?.Roots.Remove(this);
        _scene = scene;
        scene.Roots.Add(this);
    }

    private void Detach()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            _scene?.Roots.Remove(this);
        }
        _scene = null;
    }

    private SceneObject? FindActive(string[] steps, int index)
    {
        if (index == steps.Length) return this;
        return _children.Where(c => c.ActiveSelf && c.Name == steps[index])
            .Select(c => c.FindActive(steps, index + 1)).FirstOrDefault(o => o is not null);
    }

    private bool EndsWith(string[] suffix)
    {
        var current = this;
        for (var i = suffix.Length - 1; i >= 0; i--)
        {
            if (current is null || current.Name != suffix[i]) return false;
            current = current.Parent;
        }
        return true;
    }
}
