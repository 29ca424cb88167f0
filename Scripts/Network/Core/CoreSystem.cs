namespace Ostrel;

/// <summary>Starts and stops the library's background housekeeping thread.</summary>
public static class CoreSystem
{
    private const int SleepStepMilliseconds = 5000;

    private static Thread? s_gcThread;

    // Set by ClearUp; the thread sleeps on it, so a stop wakes it at once instead of after the current step.
    private static ManualResetEventSlim? s_stopSignal;

    /// <summary>The running housekeeping thread, or none.</summary>
    internal static Thread? HousekeepingThread => s_gcThread;

    /// <summary>Starts the housekeeping thread unless it is already running. Called from the application's main thread.</summary>
    public static void StartUp()
    {
        if (s_gcThread != null) return;
        var stopSignal = new ManualResetEventSlim(false);
        var thread = new Thread(() => GCThreadFun(stopSignal))
        {
            IsBackground = true,
            Name = "Ostrel housekeeping",
        };
        s_stopSignal = stopSignal;
        s_gcThread = thread;
        thread.Start();
    }

    /// <summary>Stops the housekeeping thread, also in the middle of its sleep, and forgets it; does nothing when none runs.</summary>
    public static void ClearUp()
    {
        var thread = s_gcThread;
        var stopSignal = s_stopSignal;
        if (thread == null || stopSignal == null) return;
        stopSignal.Set();
        thread.Join();
        stopSignal.Dispose();
        s_gcThread = null;
        s_stopSignal = null;
    }

    private static void GCThreadFun(ManualResetEventSlim stopSignal)
    {
        while (!stopSignal.Wait(SleepStepMilliseconds))
        {
        }
    }
}
