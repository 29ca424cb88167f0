namespace Platform;

/// <summary>
/// The frame loop. One engine runs at a time (<see cref="Current"/>); a driver decides where
/// time comes from, where input is read and whether anything is drawn.
///
/// One frame, in this order:
///   1. advance the clock and read input (driver)
///   2. run the work other threads posted to <see cref="MainThread"/> for this engine
///   3. advance pending scene loads
///   4. first-frame handlers of new components, then every component's per-frame handler
///   5. resume the stepped tasks that are due
///   6. end-of-frame handlers, then the tasks waiting for the end of the frame
///   7. draw (driver; the headless driver draws nothing)
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? s_current;

    private readonly IFrameDriver _driver;
    private bool _disposed;

    /// <summary>Starts an engine on <paramref name="driver"/> (which opens its window, if any); only one engine runs at a time.</summary>
    public Engine(IFrameDriver driver)
    {
        if (s_current is not null)
            throw new InvalidOperationException("An engine is already running; dispose it before creating another.");
        _driver = driver;
        MainThread.DropDetached();
        Objects = new ObjectRegistry();
        Tasks = new TaskScheduler(this);
        Scenes = new SceneLoader(this);
        s_current = this;
        try
        {
            _driver.Start(this);
        }
        catch
        {
            s_current = null;
            throw;
        }
    }

    /// <summary>The running engine.</summary>
    public static Engine Current => s_current
        ?? throw new InvalidOperationException("No engine is running: create one with Engine.CreateHeadless() or a windowed driver.");

    internal static Engine? CurrentOrNull => Volatile.Read(ref s_current);

    /// <summary>An engine without a window whose clock advances <paramref name="frameSeconds"/> per frame.</summary>
    public static Engine CreateHeadless(float frameSeconds = 1f / 60f) => new(new HeadlessDriver(frameSeconds));

    /// <summary>The driver the engine runs on.</summary>
    public IFrameDriver Driver => _driver;

    /// <summary>Number of frames run so far; 0 before the first.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Seconds of frame time since the engine started (virtual in headless runs).</summary>
    public double Time { get; private set; }

    /// <summary>Seconds the current frame advanced the clock.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The host activity behind the bridge; none until the program installs one.</summary>
    public IHostActivity? HostActivity { get; set; }

    internal InputState Input { get; } = new();
    internal ScreenState Screen { get; } = new();
    internal ObjectRegistry Objects { get; }
    internal TaskScheduler Tasks { get; }
    internal SceneLoader Scenes { get; }

    /// <summary>The work other threads posted for this engine (<see cref="MainThread"/>).</summary>
    internal PostedWork PostedWork { get; } = new();
    internal FramePhase Phase { get; private set; } = FramePhase.BetweenFrames;

    /// <summary>Runs exactly one frame.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Phase != FramePhase.BetweenFrames)
            throw new InvalidOperationException("Step was called from inside a frame; frames do not nest.");

        FrameCount++;
        DeltaTime = _driver.NextFrameSeconds();
        Time += DeltaTime;
        Input.BeginFrame();
        _driver.PollInput(this);

        try
        {
            Phase = FramePhase.Update;
            PostedWork.Drain();
            Scenes.Advance();
            Objects.StartNewComponents();
            Objects.UpdateComponents();

            Phase = FramePhase.Tasks;
            Tasks.ResumeDue();

            Phase = FramePhase.EndOfFrame;
            Objects.LateUpdateComponents();
            Tasks.ResumeAtEndOfFrame();
        }
        finally
        {
            Phase = FramePhase.BetweenFrames;
        }
        _driver.Draw(this);
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (tested before each frame), the
    /// application quits, or <paramref name="maxFrames"/> frames have run. Returns whether the
    /// condition held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (QuitRequested) return false;
            Step();
        }
        return condition();
    }

    /// <summary>The main loop: frames until the application quits or the driver's window closes.</summary>
    public void Run()
    {
        while (!QuitRequested && !_driver.CloseRequested)
            Step();
    }

    /// <summary>Asks the main loop to end after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Tells every live component that the application gained or lost the focus.</summary>
    public void SetFocus(bool hasFocus) => Objects.SendFocus(hasFocus);

    /// <summary>Destroys every object, closes the driver and stops the engine; another can start afterwards.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Objects.DestroyAll();
            _driver.Dispose();
        }
        finally
        {
            PostedWork.Close();
            if (s_current == this) s_current = null;
        }
    }
}
