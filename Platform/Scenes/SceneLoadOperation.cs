namespace Platform;

/// <summary>
/// Loading of one scene in place of the open ones. The first frame after the call reads and
/// builds the scene (progress 0.9); the next one replaces the open scenes with it and wakes its
/// components (done, progress 1). While <see cref="AllowSceneActivation"/> is false the built
/// scene waits at 0.9, so that the open scenes can finish what they show. A scene that cannot
/// be found or read leaves the open scenes as they are and finishes with <see cref="Error"/> set.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    private const float BuiltProgress = 0.9f;

    private SceneBuilder.BuiltScene? _built;
    private bool _done;
    private float _progress;

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    /// <summary>The name of the scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>Whether the built scene may replace the open ones; true unless the caller holds it.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <inheritdoc/>
    public override bool IsDone => _done;

    /// <inheritdoc/>
    public override float Progress => _progress;

    /// <summary>Why the load failed; null while running and after success.</summary>
    public string? Error { get; private set; }

    internal void Advance(Engine engine)
    {
        if (_built is null)
        {
            try
            {
                if (!SceneManager.TryFindScene(SceneName, out var json, out var origin))
                    throw new FileNotFoundException($"Scene \"{SceneName}\" is not in any scene source.");
                _built = SceneBuilder.Build(SceneName, json, origin);
                _progress = BuiltProgress;
            }
            catch (Exception e) when (e is FormatException or FileNotFoundException)
            {
                Fail(e.Message);
            }
            catch (Exception e)
            {
                Fail($"Scene \"{SceneName}\" could not be loaded: {e}");
            }
            return;
        }

        if (!AllowSceneActivation) return;
        engine.Objects.ReplaceOpenScenes(_built.Scene);
        SceneBuilder.Wake(_built);
        _progress = 1f;
        _done = true;
        RaiseCompleted();
    }

    private void Fail(string message)
    {
        Error = message;
        Log.Error(message);
        _progress = 1f;
        _done = true;
        RaiseCompleted();
    }
}
