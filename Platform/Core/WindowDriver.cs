using System.Diagnostics;

namespace Platform;

/// <summary>
/// Runs the engine in a desktop window on real time. The window itself, input polling and
/// drawing are filled in by <see cref="Start"/>, <see cref="PollInput"/> and
/// <see cref="Draw"/>; until then it behaves like a window that shows nothing.
/// </summary>
public sealed class WindowDriver : IFrameDriver
{
    /// <summary>Frame time is clamped so that a stall (a debugger, a slow load) does not jump timers far ahead.</summary>
    private const float MaxFrameSeconds = 0.25f;

    private readonly Stopwatch _clock = new();

    public WindowDriver(int width, int height, string title)
    {
        Width = width;
        Height = height;
        Title = title;
    }

    public int Width { get; }
    public int Height { get; }
    public string Title { get; }
    public int TargetFramesPerSecond { get; set; } = 60;
    public bool CloseRequested { get; private set; }

    /// <summary>Opens the window; called once, before the first frame.</summary>
    public void Start(Engine engine)
    {
        Screen.SetSize(Width, Height);
        _clock.Start();
    }

    public float NextFrameSeconds()
    {
        if (!_clock.IsRunning) _clock.Start();
        var seconds = (float)_clock.Elapsed.TotalSeconds;
        _clock.Restart();
        return Math.Clamp(seconds, 0f, MaxFrameSeconds);
    }

    public void PollInput(Engine engine) { }

    public void Draw(Engine engine) { }

    public void Dispose() { }
}
