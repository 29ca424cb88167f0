using Platform;

namespace Launcher;

/// <summary>
/// No window, but a real clock (the system's unless one is handed in): frames at up to 60 per
/// second, each as long as it really took.
/// </summary>
internal sealed class RealClockDriver(TimeProvider? time = null) : IFrameDriver
{
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 60);
    private const float MaxFrameSeconds = 0.25f;

    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private long _frameStarted;

    public bool CloseRequested => false;

    public void Start(Engine engine) => _frameStarted = _time.GetTimestamp();

    public float NextFrameSeconds()
    {
        var left = FrameTime - _time.GetElapsedTime(_frameStarted);
        if (left > TimeSpan.Zero) Task.Delay(left, _time).Wait();
        var now = _time.GetTimestamp();
        var seconds = (float)_time.GetElapsedTime(_frameStarted, now).TotalSeconds;
        _frameStarted = now;
        return Math.Min(seconds, MaxFrameSeconds);
    }

    public void PollInput(Engine engine) { }

    public void Draw(Engine engine) { }

    public void Dispose() { }
}
