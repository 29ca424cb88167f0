using System.Numerics;

namespace Platform.UI;

/// <summary>What a pointer handler is told: where the pointer is and where it went down.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, y down from the window's top-left corner.</summary>
    public Vector2 Position { get; init; }
    /// <summary>Where the pointer went down, in the same pixels as <see cref="Position"/>.</summary>
    public Vector2 PressPosition { get; init; }
    /// <summary>How far the pointer moved since the last event, in pixels.</summary>
    public Vector2 Delta { get; init; }
    /// <summary>Wheel notches; positive scrolls up.</summary>
    public float ScrollDelta { get; init; }
    /// <summary>The element the pointer hit (the topmost graphic under it).</summary>
    public SceneObject? Target { get; init; }
}
