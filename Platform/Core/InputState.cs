namespace Platform;

/// <summary>The keys and the pointer of the current frame, filled by the driver at the frame's start.</summary>
internal sealed class InputState
{
    private readonly HashSet<KeyCode> _down = [];
    private readonly HashSet<KeyCode> _held = [];
    private readonly System.Text.StringBuilder _typed = new();

    public PointerState Pointer { get; } = new();

    public void BeginFrame()
    {
        Pointer.BeginFrame();
        _down.Clear();
        _held.Clear();
        _typed.Clear();
        Typed = "";
    }

    /// <summary>The text typed this frame, in order.</summary>
    public string Typed { get; private set; } = "";

    public void TypeText(string text)
    {
        _typed.Append(text);
        Typed = _typed.ToString();
    }

    public void KeyWentDown(KeyCode key)
    {
        _down.Add(key);
        _held.Add(key);
    }

    public void KeyIsHeld(KeyCode key) => _held.Add(key);

    public bool IsDown(KeyCode key) => _down.Contains(key);

    public bool IsHeld(KeyCode key) => _held.Contains(key);
}
