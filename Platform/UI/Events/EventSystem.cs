using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Routes the pointer to UI elements once per frame (the first canvas to update does it).
/// A press goes to the topmost graphic under the pointer that is a raycast target; each
/// event then goes to the nearest object at or above it that handles that event. A click
/// is a press and a release on the same handler.
/// </summary>
public static class EventSystem
{
    private static Engine? s_engine;
    private static long s_lastFrame = -1;
    private static SceneObject? s_pressed;
    private static SceneObject? s_clickTarget;
    private static SceneObject? s_dragTarget;
    private static Vector2 s_pressPosition;

    /// <summary>The topmost graphic under a screen point that can take the pointer, or none.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        var graphics = UITree.GraphicsInDrawOrder();
        for (var i = graphics.Count - 1; i >= 0; i--)
        {
            var g = graphics[i];
            if (!g.RaycastTarget || !CanvasGroup.AllowsRaycasts(g.SceneObject)) continue;
            if (g.IsHit(screenPoint) && RectMask.PassesMasks(g.SceneObject, screenPoint)) return g;
        }
        return null;
    }

    /// <summary>Handles this frame's pointer events; later calls in the same frame do nothing.</summary>
    internal static void ProcessFrame()
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null) return;
        if (engine == s_engine && engine.FrameCount == s_lastFrame) return;
        if (engine != s_engine) Forget();
        s_engine = engine;
        s_lastFrame = engine.FrameCount;

        var pointer = engine.Input.Pointer;
        if (pointer.WentDown) Press(pointer.Position);
        // The movement that brought the pointer to where it went down is no drag.
        if (pointer.Held && !pointer.WentDown && pointer.Delta != Vector2.Zero && s_dragTarget is { IsDestroyed: false } dragged)
            Execute<IDragHandler>(dragged, Data(pointer.Position, pointer.Delta, 0, s_pressed), (h, e) => h.OnDrag(e));
        if (pointer.WentUp) Release(pointer.Position);
        if (pointer.Scroll != 0 && Raycast(pointer.Position) is { } hit)
        {
            var data = Data(pointer.Position, Vector2.Zero, pointer.Scroll, hit.SceneObject);
            ExecuteHierarchy<IScrollHandler>(hit.SceneObject, data, (h, e) => h.OnScroll(e));
        }
    }

    private static void Press(Vector2 position)
    {
        s_pressPosition = position;
        var hit = Raycast(position);
        s_pressed = hit?.SceneObject;
        s_clickTarget = null;
        s_dragTarget = null;
        if (s_pressed is null) return;
        var data = Data(position, Vector2.Zero, 0, s_pressed);
        var downTarget = ExecuteHierarchy<IPointerDownHandler>(s_pressed, data, (h, e) => h.OnPointerDown(e));
        s_clickTarget = HandlerAbove<IPointerClickHandler>(s_pressed) ?? downTarget;
        s_dragTarget = HandlerAbove<IDragHandler>(s_pressed);
    }

    private static void Release(Vector2 position)
    {
        var pressed = s_pressed;
        var clickTarget = s_clickTarget;
        s_pressed = s_clickTarget = s_dragTarget = null;
        if (pressed is null || pressed.IsDestroyed) return;
        var data = Data(position, Vector2.Zero, 0, pressed);
        ExecuteHierarchy<IPointerUpHandler>(pressed, data, (h, e) => h.OnPointerUp(e));
        var releasedOn = Raycast(position)?.SceneObject;
        if (clickTarget is null || releasedOn is null) return;
        if (HandlerAbove<IPointerClickHandler>(releasedOn) == clickTarget)
            Execute<IPointerClickHandler>(clickTarget, data, (h, e) => h.OnPointerClick(e));
    }

    private static PointerEventData Data(Vector2 position, Vector2 delta, float scroll, SceneObject? target) => new()
    {
        Position = position,
        PressPosition = s_pressPosition,
        Delta = delta,
        ScrollDelta = scroll,
        Target = target,
    };

    /// <summary>The nearest object at or above <paramref name="start"/> with a live handler of type T.</summary>
    private static SceneObject? HandlerAbove<T>(SceneObject start) where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
            if (o.GetComponents<T>().OfType<Component>().Any(c => c.IsActiveAndEnabled)) return o;
        return null;
    }

    private static SceneObject? ExecuteHierarchy<T>(SceneObject start, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var target = HandlerAbove<T>(start);
        if (target is not null) Execute(target, data, call);
        return target;
    }

    private static void Execute<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        foreach (var handler in target.GetComponents<T>())
        {
            if (handler is Component { IsActiveAndEnabled: false }) continue;
            try { call(handler, data); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private static void Forget()
    {
        s_pressed = s_clickTarget = s_dragTarget = null;
        s_lastFrame = -1;
    }
}
