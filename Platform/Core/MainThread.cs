using System.Collections.Concurrent;

namespace Platform;

/// <summary>
/// Hands work from other threads (web transfers, host replies) to the main thread. The
/// engine drains the queue once per frame, before components update, in posting order.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_pending = new();

    public static void Post(Action action) => s_pending.Enqueue(action);

    /// <summary>
    /// Runs what was posted before the call; work that this work posts waits for the next
    /// drain, so that an action re-posting itself cannot hold the frame forever. An action
    /// that throws is logged and skipped.
    /// </summary>
    public static void Drain()
    {
        for (var count = s_pending.Count; count > 0 && s_pending.TryDequeue(out var action); count--)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
