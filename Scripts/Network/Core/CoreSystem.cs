namespace Ostrel;

/// <summary>Starts and stops the library's background housekeeping thread.</summary>
public static class CoreSystem
{
    private const int SleepStepMilliseconds = 5000;

    internal static Thread? m_GCThread;

    // Set by ClearUp; the thread sleeps on it, so a stop wakes it at once instead of after the current step.
    private static ManualResetEventSlim? s_stopSignal;

    /// <summary>Starts the housekeeping thread unless it is already running. Called from the application's main thread.</summary>
    public static void StartUp()
    {
        if (m_GCThread != null) return;
        var stopSignal = new ManualResetEventSlim(false);
        var thread = new Thread(() => GCThreadFun(stopSignal))
        {
            IsBackground = true,
            Name = "Ostrel housekeeping",
        };
        s_stopSignal = stopSignal;
        m_GCThread = thread;
        thread.Start();
    }

    /// <summary>Stops the housekeeping thread, also in the middle of its sleep, and forgets it; does nothing when none runs.</summary>
    public static void ClearUp()
    {
        var thread = m_GCThread;
        var stopSignal = s_stopSignal;
        if (thread == null || stopSignal == null) return;
        stopSignal.Set();
        thread.Join();
        stopSignal.Dispose();
        m_GCThread = null;
        s_stopSignal = null;
    }

    private static void GCThreadFun(ManualResetEventSlim stopSignal)
    {
        while (!stopSignal.Wait(SleepStepMilliseconds))
        {
        }
    }
}
