/*
 * Queues scene loads and steps them in request order until they succeed or fail.
 */
namespace Platform;

/// <summary>Advances the engine's pending scene loads, one stage per frame.</summary>
internal sealed class SceneLoader(Engine engine)
{
    private readonly List<SceneLoadOperation> _pending = [];

    public SceneLoadOperation Begin(string sceneName)
    {
        var operation = new SceneLoadOperation(sceneName);
        _pending.Add(operation);
        return operation;
    }

    public void Advance()
    {
        // Copied because finished loads are removed inside the loop, and code run by a load may
        // call Begin.
        foreach (var operation in _pending.ToArray())
        {
            operation.Advance(engine);
            if (operation.IsDone) _pending.Remove(operation);
        }
    }
}
