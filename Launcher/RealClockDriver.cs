using System.Diagnostics;
using Platform;

namespace Launcher;

/// <summary>No window, but the clock of the wall: frames at up to 60 per second, each as long as it really took.</summary>
internal sealed class RealClockDriver : IFrameDriver
{
    private const double FrameSeconds = 1.0 / 60;
    private const float MaxFrameSeconds = 0.25f;

    private readonly Stopwatch _clock = new();

    public bool CloseRequested => false;

    public void Start(Engine engine) => _clock.Start();

    public float NextFrameSeconds()
    {
        var left = FrameSeconds - _clock.Elapsed.TotalSeconds;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
        var seconds = (float)_clock.Elapsed.TotalSeconds;
        _clock.Restart();
        return Math.Min(seconds, MaxFrameSeconds);
    }

    public void PollInput(Engine engine) { }

    public void Draw(Engine engine) { }

    public void Dispose() { }
}
