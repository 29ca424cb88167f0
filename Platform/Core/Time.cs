namespace Platform;

/// <summary>The running engine's clock, read by components and stepped tasks.</summary>
public static class Time
{
    private static readonly System.Diagnostics.Stopwatch s_real = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Seconds the current frame advanced the clock.</summary>
    public static float DeltaTime => Engine.CurrentOrNull?.DeltaTime ?? 0f;

    /// <summary>Seconds of frame time since the engine started; virtual in headless runs.</summary>
    public static double Elapsed => Engine.CurrentOrNull?.Time ?? 0d;

    /// <summary>Frames run so far.</summary>
    public static long FrameCount => Engine.CurrentOrNull?.FrameCount ?? 0;

    /// <summary>Wall-clock seconds since the process started, whatever the driver.</summary>
    public static double RealTimeSinceStartup => s_real.Elapsed.TotalSeconds;
}
