using System.Numerics;

namespace Platform;

/// <summary>
/// The pointer (mouse, or the first touch) in the current frame: filled by the driver after
/// the frame's start, plus any simulated steps queued with <see cref="Simulate"/>. Everything
/// it did within the frame is kept in order in <see cref="Events"/>, so that a press and a
/// release that fall in one frame are both seen (a click).
/// </summary>
internal sealed class PointerState
{
    private readonly Queue<Action<PointerState>> _simulated = new();
    private readonly List<PointerEvent> _events = [];

    public Vector2 Position { get; private set; }
    public Vector2 Delta { get; private set; }
    /// <summary>True when the pointer went down at least once this frame.</summary>
    public bool WentDown { get; private set; }
    /// <summary>True when the pointer was released at least once this frame.</summary>
    public bool WentUp { get; private set; }
    public bool Held { get; private set; }
    /// <summary>Wheel movement this frame; positive away from the user (scroll up).</summary>
    public float Scroll { get; private set; }
    public int TouchCount { get; set; }

    /// <summary>False until a real or simulated pointer first moves, and while the mouse is outside the window (nothing is hovered).</summary>
    public bool HasPosition { get; private set; }

    /// <summary>This frame's moves, presses, releases and wheel turns, in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> Events => _events;

    /// <summary>Clears what lasts one frame and applies the next simulated step, if any.</summary>
    public void BeginFrame()
    {
        WentDown = false;
        WentUp = false;
        Scroll = 0;
        Delta = Vector2.Zero;
        _events.Clear();
        if (_simulated.TryDequeue(out var step)) step(this);
    }

    public void MoveTo(Vector2 position)
    {
        HasPosition = true;
        if (position == Position) return;
        var delta = position - Position;
        Delta += delta;
        Position = position;
        _events.Add(new PointerEvent(PointerEventKind.Move, position, delta));
    }

    /// <summary>The mouse left the window: nothing is under it until it moves in again.</summary>
    public void Leave() => HasPosition = false;

    public void Press()
    {
        if (Held) return;
        Held = true;
        WentDown = true;
        _events.Add(new PointerEvent(PointerEventKind.Down, Position));
    }

    public void Release()
    {
        if (!Held) return;
        Held = false;
        WentUp = true;
        _events.Add(new PointerEvent(PointerEventKind.Up, Position));
    }

    public void AddScroll(float amount)
    {
        Scroll += amount;
        _events.Add(new PointerEvent(PointerEventKind.Scroll, Position, Scroll: amount));
    }

    /// <summary>Queues a step to apply at the start of a later frame, one per frame.</summary>
    public void Simulate(Action<PointerState> step) => _simulated.Enqueue(step);

    public bool HasSimulatedSteps => _simulated.Count > 0;
}
