namespace Platform;

/// <summary>
/// No window and a virtual clock: every frame lasts exactly the same time, so tests count
/// frames and seconds exactly. Keys pressed with <see cref="PressKey"/> go down in the next frame.
/// </summary>
public sealed class HeadlessDriver : IFrameDriver
{
    private readonly List<KeyCode> _pressed = [];
    private readonly HashSet<KeyCode> _held = [];
    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>A driver whose every frame advances the clock by <paramref name="frameSeconds"/> (positive).</summary>
    public HeadlessDriver(float frameSeconds)
    {
        if (!(frameSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(frameSeconds), "A frame must last a positive time.");
        FrameSeconds = frameSeconds;
    }

    /// <summary>The seconds every frame lasts.</summary>
    public float FrameSeconds { get; }

    /// <inheritdoc/>
    public bool CloseRequested => false;

    /// <summary>The key goes down (and up again) in the next frame.</summary>
    public void PressKey(KeyCode key) => _pressed.Add(key);

    /// <summary>The key goes down in the next frame and stays held until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(KeyCode key)
    {
        if (_held.Add(key)) _pressed.Add(key);
    }

    /// <summary>Lets go of a key held with <see cref="HoldKey"/>; it is no longer held from the next frame on.</summary>
    public void ReleaseKey(KeyCode key) => _held.Remove(key);

    /// <summary>The text is typed in the next frame (<see cref="Input.InputString"/>).</summary>
    public void TypeText(string text) => _typed.Append(text);

    /// <inheritdoc/>
    public void Start(Engine engine) { }

    /// <inheritdoc/>
    public float NextFrameSeconds() => FrameSeconds;

    /// <inheritdoc/>
    public void PollInput(Engine engine)
    {
        foreach (var key in _pressed) engine.Input.KeyWentDown(key);
        foreach (var key in _held) engine.Input.KeyIsHeld(key);
        _pressed.Clear();
        if (_typed.Length > 0) engine.Input.TypeText(_typed.ToString());
        _typed.Clear();
    }

    /// <inheritdoc/>
    public void Draw(Engine engine) { }

    /// <inheritdoc/>
    public void Dispose() { }
}
