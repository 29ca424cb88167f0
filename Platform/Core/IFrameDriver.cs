namespace Platform;

/// <summary>
/// What differs between a windowed and a headless run: the clock, the input devices and
/// the screen. The engine calls these once per frame, in the order declared here.
/// </summary>
public interface IFrameDriver : IDisposable
{
    /// <summary>Called once by the engine's constructor (opens the window, sets the screen size).</summary>
    void Start(Engine engine);

    /// <summary>Seconds the frame about to run advances the clock.</summary>
    float NextFrameSeconds();

    /// <summary>Reads the input devices into <see cref="Input"/> and reports focus changes.</summary>
    void PollInput(Engine engine);

    /// <summary>Draws the frame after all its work is done, and presents it.</summary>
    void Draw(Engine engine);

    /// <summary>True once the user closed the window; ends <see cref="Engine.Run"/>.</summary>
    bool CloseRequested { get; }
}
