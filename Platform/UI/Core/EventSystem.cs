using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Routes the pointer to UI elements once per frame (the first canvas to update does it), one
/// event at a time in the order they happened, so that a press and a release within one frame
/// make a click. A press goes to the topmost graphic under the pointer that is a raycast
/// target; each event then goes to the nearest object at or above it that handles that event.
/// A click is a press and a release on the same handler. The object under the pointer is
/// hovered: it and the objects above it are told when the pointer enters and exits them.
/// </summary>
public static class EventSystem
{
    private static Engine? s_engine;
    private static long s_lastFrame = -1;
    private static SceneObject? s_pressed;
    private static SceneObject? s_clickTarget;
    private static SceneObject? s_dragTarget;
    private static Vector2 s_pressPosition;
    private static SceneObject? s_hovered;

    /// <summary>The object of the topmost raycast target under the pointer, or none (also with no pointer in the window).</summary>
    public static SceneObject? Hovered => s_hovered is { IsDestroyed: false } hovered ? hovered : null;

    /// <summary>True while no press is held on a UI element (a held press elsewhere highlights nothing).</summary>
    public static bool IsIdle => s_pressed is null;

    /// <summary>Whether the pointer is over <paramref name="target"/> or one of its children.</summary>
    public static bool IsPointerOver(SceneObject target)
    {
        for (var o = Hovered; o is not null; o = o.Parent)
            if (o == target) return true;
        return false;
    }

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
        // Moves between other events are one drag, as a frame's worth of movement.
        var drag = Vector2.Zero;
        foreach (var e in pointer.Events)
        {
            if (e.Kind == PointerEventKind.Move)
            {
                if (s_pressed is not null) drag += e.Delta;
                continue;
            }
            Drag(e.Position, ref drag);
            if (pointer.TouchCount == 0) Hover(Raycast(e.Position)?.SceneObject, e.Position);
            switch (e.Kind)
            {
                case PointerEventKind.Down: Press(e.Position); break;
                case PointerEventKind.Up: Release(e.Position); break;
                case PointerEventKind.Scroll: Scroll(e.Position, e.Scroll); break;
            }
        }
        Drag(pointer.Position, ref drag);
        Hover(pointer.HasPosition && pointer.TouchCount == 0 ? Raycast(pointer.Position)?.SceneObject : null, pointer.Position);
    }

    private static void Drag(Vector2 position, ref Vector2 delta)
    {
        if (delta == Vector2.Zero) return;
        if (s_dragTarget is { IsDestroyed: false } dragged)
            Execute<IDragHandler>(dragged, Data(position, delta, 0, s_pressed), (h, e) => h.OnDrag(e));
        delta = Vector2.Zero;
    }

    private static void Scroll(Vector2 position, float notches)
    {
        if (Raycast(position) is not { } hit) return;
        var data = Data(position, Vector2.Zero, notches, hit.SceneObject);
        ExecuteHierarchy<IScrollHandler>(hit.SceneObject, data, (h, e) => h.OnScroll(e));
    }

    private static void Hover(SceneObject? now, Vector2 position)
    {
        var before = Hovered;
        s_hovered = now;
        if (before == now) return;
        var left = Chain(before);
        var entered = Chain(now);
        var data = Data(position, Vector2.Zero, 0, now);
        foreach (var o in left)
            if (!entered.Contains(o) && !o.IsDestroyed) Execute<IPointerExitHandler>(o, data, (h, e) => h.OnPointerExit(e));
        foreach (var o in entered)
            if (!left.Contains(o)) Execute<IPointerEnterHandler>(o, data, (h, e) => h.OnPointerEnter(e));
    }

    private static List<SceneObject> Chain(SceneObject? start)
    {
        var chain = new List<SceneObject>();
        for (var o = start; o is not null; o = o.Parent) chain.Add(o);
        return chain;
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
        s_pressed = s_clickTarget = s_dragTarget = s_hovered = null;
        s_lastFrame = -1;
    }
}
