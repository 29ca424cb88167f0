using System.Numerics;

namespace Platform;

public static partial class Input
{
    /// <summary>Pointer position in screen pixels, y down from the window's top-left corner.</summary>
    public static Vector2 PointerPosition => Pointer?.Position ?? Vector2.Zero;

    /// <summary>True during a frame in which the pointer (left button or first touch) went down.</summary>
    public static bool GetPointerDown() => Pointer?.WentDown ?? false;

    /// <summary>True during a frame in which the pointer was released (a quick click: in the same frame as it went down).</summary>
    public static bool GetPointerUp() => Pointer?.WentUp ?? false;

    /// <summary>True while the pointer is held down.</summary>
    public static bool GetPointer() => Pointer?.Held ?? false;

    /// <summary>Wheel movement of this frame, in notches; positive scrolls up.</summary>
    public static float ScrollDelta => Pointer?.Scroll ?? 0f;

    /// <summary>Fingers on a touch screen; 0 with a mouse.</summary>
    public static int TouchCount => Pointer?.TouchCount ?? 0;

    /// <summary>
    /// Simulates a click at a screen point: the pointer moves there and goes down in the next
    /// frame and goes up in the frame after, whatever the driver. For tests and tools.
    /// </summary>
    public static void SimulateClick(Vector2 screenPoint)
    {
        var pointer = Engine.Current.Input.Pointer;
        pointer.Simulate(p =>
        {
            p.MoveTo(screenPoint);
            p.Press();
        });
        pointer.Simulate(p => p.Release());
    }

    /// <summary>
    /// Simulates a quick click at a screen point: the pointer moves there, goes down and comes
    /// up within the next frame (as a touchpad tap often does).
    /// </summary>
    public static void SimulateTap(Vector2 screenPoint) =>
        Engine.Current.Input.Pointer.Simulate(p =>
        {
            p.MoveTo(screenPoint);
            p.Press();
            p.Release();
        });

    /// <summary>Simulates the pointer moving to a screen point in the next frame, without a press (hover).</summary>
    public static void SimulateMove(Vector2 screenPoint) =>
        Engine.Current.Input.Pointer.Simulate(p => p.MoveTo(screenPoint));

    /// <summary>Simulates a press at <paramref name="from"/>, a drag to <paramref name="to"/> over a few frames, and a release.</summary>
    public static void SimulateDrag(Vector2 from, Vector2 to, int steps = 4)
    {
        var pointer = Engine.Current.Input.Pointer;
        pointer.Simulate(p =>
        {
            p.MoveTo(from);
            p.Press();
        });
        for (var i = 1; i <= steps; i++)
        {
            var at = Vector2.Lerp(from, to, i / (float)steps);
            pointer.Simulate(p => p.MoveTo(at));
        }
        pointer.Simulate(p => p.Release());
    }

    /// <summary>Simulates wheel movement at a screen point in the next frame.</summary>
    public static void SimulateScroll(Vector2 screenPoint, float notches) =>
        Engine.Current.Input.Pointer.Simulate(p =>
        {
            p.MoveTo(screenPoint);
            p.AddScroll(notches);
        });

    private static PointerState? Pointer => Engine.CurrentOrNull?.Input.Pointer;
}
