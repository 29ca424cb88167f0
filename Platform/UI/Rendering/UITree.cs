namespace Platform.UI;

/// <summary>
/// The order UI elements are drawn in: canvases by sorting order, and inside a canvas
/// depth first: an object's graphics, then its children in order. Later means on top.
/// </summary>
public static class UITree
{
    /// <summary>Draws every enabled canvas.</summary>
    public static void Draw(IUIPainter painter)
    {
        foreach (var canvas in Canvas.Roots)
        {
            canvas.Refresh();
            DrawObject(canvas.SceneObject, painter, 1f);
        }
    }

    /// <summary>Every live graphic in drawing order, the topmost last.</summary>
    public static List<Graphic> GraphicsInDrawOrder()
    {
        var result = new List<Graphic>();
        foreach (var canvas in Canvas.Roots)
        {
            canvas.Refresh();
            Collect(canvas.SceneObject, result);
        }
        return result;
    }

    private static void DrawObject(SceneObject o, IUIPainter painter, float alpha)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var group in o.GetComponents<CanvasGroup>())
            if (group.Enabled) alpha *= group.Alpha;
        if (alpha <= 0f) return;
        foreach (var graphic in o.GetComponents<Graphic>())
            if (graphic.IsActiveAndEnabled) graphic.Draw(painter, alpha);
        var mask = o.GetComponent<RectMask>();
        var clipped = mask is { IsActiveAndEnabled: true };
        if (clipped) painter.PushClip(ScreenRect(mask!.RectTransform));
        foreach (var child in o.Children) DrawObject(child, painter, alpha);
        if (clipped) painter.PopClip();
    }

    private static void Collect(SceneObject o, List<Graphic> into)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var graphic in o.GetComponents<Graphic>())
            if (graphic.IsActiveAndEnabled) into.Add(graphic);
        foreach (var child in o.Children) Collect(child, into);
    }

    internal static Rect ScreenRect(RectTransform rect)
    {
        var local = rect.Rect;
        var a = rect.LocalToScreen(local.Min);
        var b = rect.LocalToScreen(local.Max);
        return Rect.FromMinMax(System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b));
    }
}
