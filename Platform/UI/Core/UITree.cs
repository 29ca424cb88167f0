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
            if (graphic.IsActiveAndEnabled) DrawGraphic(graphic, painter, alpha);
        var mask = o.GetComponent<RectMask>();
        var clipped = mask is { IsActiveAndEnabled: true };
        if (clipped) painter.PushClip(mask!.RectTransform.ScreenRect);
        foreach (var child in o.Children) DrawObject(child, painter, alpha);
        if (clipped) painter.PopClip();
    }

    // One element that cannot draw (a missing font, a broken subclass) must not take the
    // frame down; it is logged once and skipped.
    private static void DrawGraphic(Graphic graphic, IUIPainter painter, float alpha)
    {
        try
        {
            graphic.Draw(painter, alpha);
        }
        catch (Exception e)
        {
            if (s_failed.TryAdd(graphic, e))
                Log.Error($"{graphic.GetType().Name} on \"{graphic.SceneObject.Path}\" cannot be drawn: {e}");
        }
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Graphic, Exception> s_failed = [];

    private static void Collect(SceneObject o, List<Graphic> into)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var graphic in o.GetComponents<Graphic>())
            if (graphic.IsActiveAndEnabled) into.Add(graphic);
        foreach (var child in o.Children) Collect(child, into);
    }
}
