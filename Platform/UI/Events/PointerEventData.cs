using System.Numerics;

namespace Platform.UI;

/// <summary>What a pointer handler is told: where the pointer is and where it went down.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, y down from the window's top-left corner.</summary>
    public Vector2 Position { get; init; }
    public Vector2 PressPosition { get; init; }
    public Vector2 Delta { get; init; }
    /// <summary>Wheel notches; positive scrolls up.</summary>
    public float ScrollDelta { get; init; }
    /// <summary>The element the pointer hit (the topmost graphic under it).</summary>
    public SceneObject? Target { get; init; }
}
