using System.Numerics;

namespace Platform;

/// <summary>
/// The pointer (mouse, or the first touch) in the current frame: filled by the driver after
/// the frame's start, plus any simulated steps queued with <see cref="Simulate"/>.
/// </summary>
internal sealed class PointerState
{
    private readonly Queue<Action<PointerState>> _simulated = new();

    public Vector2 Position { get; private set; }
    public Vector2 Delta { get; private set; }
    public bool WentDown { get; private set; }
    public bool WentUp { get; private set; }
    public bool Held { get; private set; }
    /// <summary>Wheel movement this frame; positive away from the user (scroll up).</summary>
    public float Scroll { get; private set; }
    public int TouchCount { get; set; }

    /// <summary>Clears what lasts one frame and applies the next simulated step, if any.</summary>
    public void BeginFrame()
    {
        WentDown = false;
        WentUp = false;
        Scroll = 0;
        Delta = Vector2.Zero;
        if (_simulated.TryDequeue(out var step)) step(this);
    }

    public void MoveTo(Vector2 position)
    {
        Delta += position - Position;
        Position = position;
    }

    public void Press()
    {
        if (Held) return;
        Held = true;
        WentDown = true;
    }

    public void Release()
    {
        if (!Held) return;
        Held = false;
        WentUp = true;
    }

    public void AddScroll(float amount) => Scroll += amount;

    /// <summary>Queues a step to apply at the start of a later frame, one per frame.</summary>
    public void Simulate(Action<PointerState> step) => _simulated.Enqueue(step);

    public bool HasSimulatedSteps => _simulated.Count > 0;
}
