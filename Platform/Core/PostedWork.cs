namespace Platform;

/// <summary>
/// One engine's queue of work handed over from other threads, run in that engine's frames in
/// posting order. Closed with its engine: what is still waiting then, and whatever is posted to it
/// later (a transfer that ends after its engine), is dropped and logged instead of running in the
/// frames of the next engine.
/// </summary>
internal sealed class PostedWork
{
    private readonly object _gate = new();
    private readonly Queue<Action> _pending = new();
    private bool _closed;

    public int Count
    {
        get { lock (_gate) return _pending.Count; }
    }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
        {
            if (!_closed)
            {
                _pending.Enqueue(action);
                return;
            }
        }
        Log.Info("MainThread: dropped an action posted after its engine was disposed.");
    }

    /// <summary>
    /// Runs what was posted before the call; work that this work posts waits for the next
    /// drain, so that an action re-posting itself cannot hold the frame forever. An action
    /// that throws is logged and skipped.
    /// </summary>
    public void Drain()
    {
        int count;
        lock (_gate) count = _pending.Count;
        for (; count > 0 && TryTake(out var action); count--)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Drops what is waiting and everything posted from now on.</summary>
    public void Close()
    {
        var dropped = Clear(close: true);
        if (dropped > 0) Log.Info($"MainThread: engine disposed: dropped {Actions(dropped)} still waiting.");
    }

    /// <summary>Drops what is waiting; later work is queued again.</summary>
    public int Clear() => Clear(close: false);

    private int Clear(bool close)
    {
        lock (_gate)
        {
            var dropped = _pending.Count;
            _pending.Clear();
            _closed |= close;
            return dropped;
        }
    }

    public static string Actions(int count) => count == 1 ? "1 action" : $"{count} actions";

    private bool TryTake(out Action action)
    {
        lock (_gate) return _pending.TryDequeue(out action!);
    }
}
