using Platform;

/// <summary>
/// A component of which one instance lives for the whole run: the first one created
/// registers itself and survives scene loads; any later one removes its own scene object.
/// </summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>, new()
{
    private static T? _instance;

    /// <summary>The registered instance; found in the open scenes or created when there is none.</summary>
    public static T Instance
    {
        get
        {
            if (_instance is { IsDestroyed: false }) return _instance;
            _instance = FindObjectOfType<T>();
            if (_instance is null)
            {
                // Adding the component runs its creation handler at once, which registers it.
                var component = new SceneObject(typeof(T).Name).AddComponent<T>();
                _instance ??= component;
            }
            return _instance;
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (_instance is { IsDestroyed: false } && _instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        _instance = (T)this;
        DontDestroyOnLoad(SceneObject);
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => _instance = null;
}
