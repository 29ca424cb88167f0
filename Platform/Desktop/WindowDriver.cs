using System.Diagnostics;
using Platform.Backends;
using Platform.UI;

namespace Platform;

/// <summary>
/// Runs the engine in a resizable desktop window on real time: the window reads the input, the
/// UI is drawn at the end of each frame, and closing the window ends <see cref="Engine.Run"/>.
/// </summary>
public sealed class WindowDriver : IFrameDriver
{
    /// <summary>Frame time is clamped so that a stall (a debugger, a slow load) does not jump timers far ahead.</summary>
    private const float MaxFrameSeconds = 0.25f;

    private readonly Stopwatch _clock = new();

    private IWindowBackend? _window;
    private EngineWindowInput? _input;

    /// <summary>A driver whose window opens at <paramref name="width"/> by <paramref name="height"/> pixels with <paramref name="title"/> when the engine starts.</summary>
    public WindowDriver(int width = 1280, int height = 720, string title = "Launcher")
    {
        Width = width;
        Height = height;
        Title = title;
    }

    /// <summary>The window's width when it opens, in pixels.</summary>
    public int Width { get; }
    /// <summary>The window's height when it opens, in pixels.</summary>
    public int Height { get; }
    /// <summary>The window's title.</summary>
    public string Title { get; }
    /// <summary>The frame rate the window paces itself to; set it before the engine starts.</summary>
    public int TargetFramesPerSecond { get; set; } = 60;

    /// <summary>
    /// For processes that run one windowed engine after another (test runs): the native window
    /// stays open when a driver is disposed and the next driver reuses it, because the window
    /// library does not reliably open a second window in one process. Close it with
    /// <see cref="CloseKeptWindow"/> before the display goes away.
    /// </summary>
    public static bool KeepWindowBetweenRuns
    {
        get => PlatformSettings.Current.KeepNativeWindow;
        set => PlatformSettings.Current.KeepNativeWindow = value;
    }

    /// <summary>Closes the native window that <see cref="KeepWindowBetweenRuns"/> kept open.</summary>
    public static void CloseKeptWindow() => Backend.Current.CloseNativeWindow();
    /// <inheritdoc/>
    public bool CloseRequested => _window?.CloseRequested ?? false;

    /// <summary>Opens the window; called once, before the first frame.</summary>
    public void Start(Engine engine)
    {
        _window = Backend.Current.OpenWindow(Width, Height, Title, TargetFramesPerSecond, new UIWindowContent());
        _input = new EngineWindowInput(engine);
        Screen.SetSize(Width, Height);
        _clock.Start();
    }

    /// <inheritdoc/>
    public float NextFrameSeconds()
    {
        if (!_clock.IsRunning) _clock.Start();
        var seconds = (float)_clock.Elapsed.TotalSeconds;
        _clock.Restart();
        return Math.Clamp(seconds, 0f, MaxFrameSeconds);
    }

    /// <summary>The picture the desktop shows for the window; call it once the engine has started.</summary>
    public void SetIcon(Texture icon)
    {
        ArgumentNullException.ThrowIfNull(icon);
        _window?.SetIcon(new RgbaImage(icon.Width, icon.Height, icon.Pixels));
    }

    /// <summary>Asks for a new window size; the screen size follows at the next frame the window system allows.</summary>
    public void Resize(int width, int height) => _window?.Resize(width, height);

    /// <inheritdoc/>
    public void PollInput(Engine engine)
    {
        _window?.PollInput(_input!);
        Audio.Update();
    }

    /// <inheritdoc/>
    public void Draw(Engine engine) => _window?.Draw();

    /// <inheritdoc/>
    public void Dispose()
    {
        _window?.Dispose();
        _window = null;
    }
}
