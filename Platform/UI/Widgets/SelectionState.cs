namespace Platform.UI;

/// <summary>How a control looks now: what the pointer does with it, or that it cannot be used.</summary>
public enum SelectionState
{
    Normal,
    /// <summary>The pointer is over the control (a mouse; touches do not hover).</summary>
    Highlighted,
    /// <summary>The pointer went down on the control and is held over it.</summary>
    Pressed,
    Disabled,
}
