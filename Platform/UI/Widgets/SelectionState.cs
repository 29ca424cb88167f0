namespace Platform.UI;

/// <summary>How a control looks now: what the pointer does with it, or that it cannot be used.</summary>
public enum SelectionState
{
    /// <summary>Interactable, with the pointer elsewhere.</summary>
    Normal,
    /// <summary>The pointer is over the control (a mouse; touches do not hover).</summary>
    Highlighted,
    /// <summary>The pointer went down on the control and is held over it.</summary>
    Pressed,
    /// <summary>Not interactable: its own flag, or a canvas group above it.</summary>
    Disabled,
}
