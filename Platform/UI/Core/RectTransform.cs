using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Position and size of a UI element relative to its parent's rectangle. The anchors are
/// fractions of the parent's rectangle; <see cref="AnchoredPosition"/> places this element's
/// pivot relative to the anchor point, and <see cref="SizeDelta"/> is the size beyond the
/// distance between the anchors. Local coordinates have their origin at the pivot with y
/// growing upwards; canvas coordinates have their origin at the canvas's bottom-left corner.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>The lower-left anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    /// <summary>The upper-right anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>The point of the element (fractions of its size) that <see cref="AnchoredPosition"/> places and that it scales about.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Where the pivot lies relative to the anchor point, in the parent's units.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>The size beyond the distance between the anchors (the whole size when both anchors are one point).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>Scales the element and everything under it about its pivot.</summary>
    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>Sets both anchors to one point.</summary>
    public Vector2 Anchor
    {
        set
        {
            AnchorMin = value;
            AnchorMax = value;
        }
    }

    /// <summary>The nearest rectangle above this one; none for a canvas root.</summary>
    public RectTransform? Parent
    {
        get
        {
            if (GetComponent<Canvas>() is { IsRootCanvas: true }) return null;
            for (var o = SceneObject.Parent; o is not null; o = o.Parent)
                if (o.GetComponent<RectTransform>() is { } rect) return rect;
            return null;
        }
    }

    /// <summary>The canvas this element is drawn on (the nearest one above, or its own).</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var o = SceneObject; o is not null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } canvas) return canvas;
            return null;
        }
    }

    /// <summary>Size of the rectangle in its own units.</summary>
    public Vector2 Size => ParentRect() is { } parent ? (AnchorMax - AnchorMin) * parent.Size + SizeDelta : SizeDelta;

    /// <summary>The rectangle in local coordinates (its pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot * size, size);
        }
    }

    /// <summary>Width or height to give the element, keeping its anchors.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - (ParentRect() is { } parent ? (AnchorMax - AnchorMin) * parent.Size : Vector2.Zero);

    /// <summary>Where the pivot lies in the parent's local coordinates.</summary>
    public Vector2 LocalPosition
    {
        get
        {
            if (ParentRect() is not { } parent) return AnchoredPosition;
            var anchorMin = parent.Min + AnchorMin * parent.Size;
            var anchorMax = parent.Min + AnchorMax * parent.Size;
            return anchorMin + (anchorMax - anchorMin) * Pivot + AnchoredPosition;
        }
    }

    /// <summary>The pivot in canvas coordinates; setting it moves <see cref="AnchoredPosition"/>.</summary>
    public Vector2 Position
    {
        get => Parent is { } parent ? parent.LocalToCanvas(LocalPosition) : RootOrigin();
        set
        {
            if (Parent is not { } parent) return;
            AnchoredPosition += parent.CanvasToLocal(value) - LocalPosition;
        }
    }

    /// <summary>Product of the scales from the canvas down to this element.</summary>
    public Vector2 CanvasScale => Parent is { } parent ? parent.CanvasScale * LocalScale : LocalScale;

    /// <summary>A point in the element's local coordinates in canvas coordinates.</summary>
    public Vector2 LocalToCanvas(Vector2 local)
    {
        var inParent = LocalPosition + local * LocalScale;
        return Parent is { } parent ? parent.LocalToCanvas(inParent) : RootOrigin() + local * LocalScale;
    }

    /// <summary>A point in canvas coordinates in the element's local coordinates.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        if (Parent is not { } parent) return (canvasPoint - RootOrigin()) / LocalScale;
        return (parent.CanvasToLocal(canvasPoint) - LocalPosition) / LocalScale;
    }

    /// <summary>The rectangle in canvas coordinates.</summary>
    public Rect CanvasRect => Bounds(LocalToCanvas);

    /// <summary>
    /// Converts a screen point (pixels, y down from the window's top-left corner) into this
    /// element's local coordinates. False when the element is on no canvas.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        if (Canvas is not { } canvas) return false;
        local = CanvasToLocal(canvas.ScreenToCanvas(screenPoint));
        return true;
    }

    /// <summary>Screen pixels of a local point (y down from the window's top-left corner).</summary>
    public Vector2 LocalToScreen(Vector2 local) =>
        Canvas is { } canvas ? canvas.CanvasToScreen(LocalToCanvas(local)) : local;

    /// <summary>
    /// Local to screen as one scale and offset (screen = Offset + local × Scale; the y scale is
    /// negative), for converting many points at once.
    /// </summary>
    public (Vector2 Offset, Vector2 Scale) LocalToScreenTransform()
    {
        var offset = LocalToScreen(Vector2.Zero);
        return (offset, LocalToScreen(Vector2.One) - offset);
    }

    /// <summary>The rectangle on the screen, in pixels from the window's top-left corner.</summary>
    public Rect ScreenRect => Bounds(LocalToScreen);

    /// <summary>Whether a screen point lies inside this element's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocal(screenPoint, out var local) && Rect.Contains(local);

    private Rect? ParentRect() => Parent?.Rect;

    // The conversions scale and move but never rotate, so two opposite corners give the bounds.
    private Rect Bounds(Func<Vector2, Vector2> toOuter)
    {
        var rect = Rect;
        var a = toOuter(rect.Min);
        var b = toOuter(rect.Max);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    // A root rectangle (a canvas) has its bottom-left corner at the canvas origin.
    private Vector2 RootOrigin() => Pivot * SizeDelta;
}
