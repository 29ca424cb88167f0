namespace Platform;

/// <summary>
/// Hands work from other threads (web transfers, host replies) to the main thread. Work goes to
/// the running engine, which runs it once per frame, before components update, in posting order;
/// it never runs in the frames of another engine. Without a running engine it waits in a queue
/// of its own that <see cref="Drain"/> runs and that the next engine to start empties.
/// </summary>
public static class MainThread
{
    private static readonly PostedWork s_detached = new();

    /// <summary>Queues <paramref name="action"/> for the main thread of the running engine (see above); safe from any thread.</summary>
    public static void Post(Action action) => Capture().Post(action);

    /// <summary>
    /// Runs what was posted before the call to the running engine (or, with none, while none ran);
    /// work that this work posts waits for the next drain. An action that throws is logged and skipped.
    /// </summary>
    public static void Drain() => Capture().Drain();

    /// <summary>
    /// The queue of the running engine (or the one used while none runs). Work that finishes on
    /// another thread takes it when it starts, so that its completion runs in the frames of the
    /// engine that started it, or not at all.
    /// </summary>
    internal static PostedWork Capture() => Engine.CurrentOrNull?.PostedWork ?? s_detached;

    /// <summary>Called by a starting engine: work posted while no engine ran was not posted for it.</summary>
    internal static void DropDetached()
    {
        var dropped = s_detached.Clear();
        if (dropped > 0) Log.Info($"MainThread: engine started: dropped {PostedWork.Actions(dropped)} posted while no engine ran.");
    }
}
