using System.Collections;

namespace Platform;

/// <summary>
/// Behaviour attached to a <see cref="Platform.SceneObject"/>. The engine calls the life-cycle
/// points below on the main thread; an exception in one is logged and the frame goes on.
/// <list type="bullet">
/// <item><see cref="Awake"/>: once, when the component first is on an active object (at once for <c>AddComponent</c>).</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/>: each time it becomes live or stops being live.</item>
/// <item><see cref="Start"/>: once, at the first frame in which it is live, before its first <see cref="Update"/>.</item>
/// <item><see cref="Update"/>: every frame while live; <see cref="LateUpdate"/>: at the end of every such frame.</item>
/// <item><see cref="OnApplicationFocus"/>: when the application gains or loses the focus.</item>
/// <item><see cref="OnDestroy"/>: once, when it or its object is destroyed (only if it was awake).</item>
/// </list>
/// "Live" means enabled, not destroyed, and on an object that is active together with all its parents.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awake;
    private bool _enableRaised;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; private set; } = null!;

    /// <summary>The name of the object this component is attached to.</summary>
    public string Name => SceneObject.Name;

    /// <summary>Whether the component takes part in the frame; switching it raises <see cref="OnEnable"/> or <see cref="OnDisable"/> when the component's live state changes.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshLiveState();
        }
    }

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True while the component is live: enabled, not destroyed, on an object active with all its parents.</summary>
    public bool IsActiveAndEnabled => _enableRaised;

    internal bool Started { get; set; }

    /// <summary>The first component of type <typeparamref name="T"/> on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    // ---- stepped tasks ------------------------------------------------------------------

    /// <summary>
    /// Starts a stepped task: the iterator runs at once up to its first yield, then resumes
    /// once per frame as its yields allow. It stops when this component is destroyed or its
    /// object deactivated; an exception ends it and is written to the engine log.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Engine.Current.Tasks.Start(this, routine);
    }

    /// <summary>Stops a task this component started; nothing for null or a finished task.</summary>
    public void StopCoroutine(Coroutine? task)
    {
        if (task is not null) Engine.CurrentOrNull?.Tasks.Stop(task);
    }

    /// <summary>Stops the task that was started with this very iterator.</summary>
    public void StopCoroutine(IEnumerator routine) => Engine.CurrentOrNull?.Tasks.Stop(this, routine);

    /// <summary>Stops every task this component started.</summary>
    public void StopAllCoroutines() => Engine.CurrentOrNull?.Tasks.StopAll(this);

    // ---- object services ----------------------------------------------------------------

    /// <summary>Destroys a scene object with its children and components, at once.</summary>
    public static void Destroy(SceneObject? sceneObject) => sceneObject?.Destroy();

    /// <summary>Destroys one component, at once.</summary>
    public static void Destroy(Component? component)
    {
        if (component is { IsDestroyed: false }) component.SceneObject.RemoveComponent(component);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on an active object of the open scenes.</summary>
    public static T? FindObjectOfType<T>() where T : class =>
        Engine.Current.Objects.ActiveComponents().OfType<T>().FirstOrDefault();

    /// <summary>Every component of type <typeparamref name="T"/> on active objects of the open scenes.</summary>
    public static T[] FindObjectsOfType<T>() where T : class =>
        Engine.Current.Objects.ActiveComponents().OfType<T>().ToArray();

    /// <summary>Keeps the object (its root, with everything under it) when another scene is loaded.</summary>
    public static void DontDestroyOnLoad(SceneObject sceneObject) => sceneObject.SurvivesSceneLoad = true;

    // ---- life-cycle points ---------------------------------------------------------------

    /// <summary>Called once, when the component first is on an active object (at once for <c>AddComponent</c>).</summary>
    protected virtual void Awake() { }
    /// <summary>Called each time the component becomes live.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Called once, at the first frame in which the component is live, before its first <see cref="Update"/>.</summary>
    protected virtual void Start() { }
    /// <summary>Called every frame while the component is live.</summary>
    protected virtual void Update() { }
    /// <summary>Called at the end of every frame in which the component is live, after every <see cref="Update"/>.</summary>
    protected virtual void LateUpdate() { }
    /// <summary>Called when the application gains (<paramref name="hasFocus"/> true) or loses the focus.</summary>
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    /// <summary>Called each time the component stops being live.</summary>
    protected virtual void OnDisable() { }
    /// <summary>Called once, when the component or its object is destroyed (only if it was awake).</summary>
    protected virtual void OnDestroy() { }

    // ---- engine side --------------------------------------------------------------------

    internal void Attach(SceneObject owner) => SceneObject = owner;

    /// <summary>Sets the flag without raising anything (a scene being built).</summary>
    internal void SetEnabledSilently(bool enabled) => _enabled = enabled;

    /// <summary>Raises Awake, OnEnable or OnDisable as the component's live state now demands.</summary>
    internal void RefreshLiveState()
    {
        if (!_awake && !IsDestroyed && SceneObject.ActiveInHierarchy)
        {
            _awake = true;
            Invoke(static c => c.Awake(), nameof(Awake));
        }
        // Read again: the creation handler may have destroyed, disabled or hidden its own object.
        var live = _awake && _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;
        if (live && !_enableRaised)
        {
            _enableRaised = true;
            Invoke(static c => c.OnEnable(), nameof(OnEnable));
        }
        else if (!live && _enableRaised)
        {
            _enableRaised = false;
            Invoke(static c => c.OnDisable(), nameof(OnDisable));
        }
    }

    internal void RunStart()
    {
        Started = true;
        Invoke(static c => c.Start(), nameof(Start));
    }

    internal void RunUpdate() => Invoke(static c => c.Update(), nameof(Update));
    internal void RunLateUpdate() => Invoke(static c => c.LateUpdate(), nameof(LateUpdate));
    internal void RunFocus(bool hasFocus) => Invoke(c => c.OnApplicationFocus(hasFocus), nameof(OnApplicationFocus));

    /// <summary>Marks the component destroyed, stops its tasks and raises OnDisable/OnDestroy.</summary>
    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Engine.CurrentOrNull?.Tasks.StopAll(this);
        if (_enableRaised)
        {
            _enableRaised = false;
            Invoke(static c => c.OnDisable(), nameof(OnDisable));
        }
        if (_awake) Invoke(static c => c.OnDestroy(), nameof(OnDestroy));
    }

    // The points are passed as static lambdas: a delegate bound to this component would be
    // allocated anew for every call, several times per component and frame.
    private void Invoke(Action<Component> point, string pointName)
    {
        try
        {
            point(this);
        }
        catch (Exception e)
        {
            Log.Error($"{GetType().Name}.{pointName} on \"{SceneObject.Name}\" failed: {e}");
        }
    }
}
