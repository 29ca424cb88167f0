namespace Platform;

/// <summary>
/// Work that finishes on a later frame (a scene load, a bundle load, a web request).
/// A stepped task that yields one resumes on the first frame after <see cref="IsDone"/>.
/// </summary>
public abstract class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    /// <summary>True once the operation has finished, successfully or not.</summary>
    public abstract bool IsDone { get; }

    /// <summary>0 to 1; 1 once done.</summary>
    public abstract float Progress { get; }

    /// <summary>
    /// Raised on the main thread once the operation is done. A handler added after
    /// completion is called at once.
    /// </summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>
    /// Called by the operation on the main thread when it becomes done. A handler that throws
    /// is logged and the others still run, so that no handler can break the frame loop.
    /// </summary>
    protected void RaiseCompleted()
    {
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action<AsyncOperation>>())
        {
            try { handler(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
