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

    /// <summary>Runs everything posted so far; an action that throws is logged and skipped.</summary>
    public static void Drain()
    {
        while (s_pending.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
