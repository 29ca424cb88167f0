using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Builds common UI elements in code: a canvas, rectangles, and the widgets with their
/// usual children wired (a button's caption, a slider's fill and handle, a scroll view's
/// viewport, content and scrollbar).
/// </summary>
public static class UIBuilder
{
    /// <summary>A new root object with a canvas, scaled to <paramref name="referenceResolution"/> when one is given.</summary>
    public static Canvas CreateCanvas(string name, Vector2 referenceResolution = default, int sortingOrder = 0)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.ReferenceResolution = referenceResolution;
        canvas.SortingOrder = sortingOrder;
        canvas.Refresh();
        return canvas;
    }

    /// <summary>A rectangle of a fixed size, its pivot placed at <paramref name="position"/> relative to the anchor point.</summary>
    public static RectTransform CreateRect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rect = CreateChild(parent, name);
        rect.Anchor = anchor;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A rectangle that fills its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform CreateStretched(SceneObject parent, string name, float inset = 0)
    {
        var rect = CreateChild(parent, name);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = new Vector2(-2 * inset);
        return rect;
    }

    /// <summary>Adds an image of <paramref name="color"/> to the rectangle's object.</summary>
    public static Image AddImage(RectTransform rect, Color32 color, float cornerRadius = 0)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>Adds a text label to the rectangle's object.</summary>
    public static Text AddText(RectTransform rect, string value, int fontSize, Color32 color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = rect.SceneObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.Value = value;
        return text;
    }

    /// <summary>A button with a background and a centred caption (a child named "Text").</summary>
    public static Button CreateButton(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color32 background, Color32 captionColor, int fontSize = 30)
    {
        var rect = CreateRect(parent, name, anchor, position, size);
        AddImage(rect, background, Math.Min(size.X, size.Y) / 4);
        var button = rect.SceneObject.AddComponent<Button>();
        AddText(CreateStretched(rect.SceneObject, "Text"), caption, fontSize, captionColor);
        return button;
    }

    /// <summary>A one-line text box with a background, its text ("Text") and a placeholder ("Placeholder"), both left-aligned.</summary>
    public static InputField CreateInputField(SceneObject parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size,
        Color32 background, Color32 textColor, int fontSize = 30)
    {
        var rect = CreateRect(parent, name, anchor, position, size);
        AddImage(rect, background, Math.Min(size.X, size.Y) / 5);
        var field = rect.SceneObject.AddComponent<InputField>();
        var inset = size.Y / 4;
        field.TextComponent = AddText(CreateStretched(rect.SceneObject, "Text", inset), "", fontSize, textColor, TextAnchor.MiddleLeft);
        field.TextComponent.RaycastTarget = false;
        var hint = AddText(CreateStretched(rect.SceneObject, "Placeholder", inset), placeholder, fontSize, textColor.WithAlphaScaled(0.45f), TextAnchor.MiddleLeft);
        hint.RaycastTarget = false;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>
    /// A horizontal slider: a track ("Background"), a fill area with a fill ("Fill Area/Fill")
    /// and a handle area with a handle ("Handle Slide Area/Handle") of <paramref name="handleSize"/>.
    /// </summary>
    public static Slider CreateSlider(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Color32 track, Color32 fill, Color32 handle, Vector2 handleSize)
    {
        var rect = CreateRect(parent, name, anchor, position, size);
        AddImage(CreateStretched(rect.SceneObject, "Background"), track, size.Y / 2);
        var fillArea = CreateStretched(rect.SceneObject, "Fill Area");
        var fillRect = CreateChild(fillArea.SceneObject, "Fill");
        fillRect.SizeDelta = Vector2.Zero;
        AddImage(fillRect, fill, size.Y / 2);
        var handleArea = CreateStretched(rect.SceneObject, "Handle Slide Area");
        var handleRect = CreateChild(handleArea.SceneObject, "Handle");
        handleRect.SizeDelta = new Vector2(handleSize.X, handleSize.Y - size.Y);
        AddImage(handleRect, handle, handleSize.X / 2);
        var slider = rect.SceneObject.AddComponent<Slider>();
        slider.FillRect = fillRect;
        slider.HandleRect = handleRect;
        slider.TargetGraphic = handleRect.SceneObject.GetComponent<Image>();
        slider.Value = 0;
        return slider;
    }

    /// <summary>
    /// A vertical scroll view: a clipped "Viewport" holding a "Content" rectangle anchored at
    /// its top (give it a height), and a "Scrollbar" with a "Handle" on the right edge.
    /// </summary>
    public static ScrollRect CreateScrollView(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Color32 background, Color32 bar, Color32 handle, float barWidth = 16)
    {
        var rect = CreateRect(parent, name, anchor, position, size);
        AddImage(rect, background);
        var viewport = CreateStretched(rect.SceneObject, "Viewport");
        viewport.SizeDelta = new Vector2(-barWidth - 8, 0);
        viewport.AnchoredPosition = new Vector2(-(barWidth + 8) / 2, 0);
        viewport.SceneObject.AddComponent<RectMask>();
        var content = CreateChild(viewport.SceneObject, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, size.Y);

        var barRect = CreateChild(rect.SceneObject, "Scrollbar");
        barRect.AnchorMin = new Vector2(1, 0);
        barRect.AnchorMax = new Vector2(1, 1);
        barRect.Pivot = new Vector2(1, 0.5f);
        barRect.SizeDelta = new Vector2(barWidth, 0);
        AddImage(barRect, bar, barWidth / 2);
        var handleRect = CreateChild(barRect.SceneObject, "Handle");
        handleRect.SizeDelta = Vector2.Zero;
        AddImage(handleRect, handle, barWidth / 2);
        var scrollbar = barRect.SceneObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handleRect;
        scrollbar.TargetGraphic = handleRect.SceneObject.GetComponent<Image>();

        var scroll = rect.SceneObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.VerticalScrollbar = scrollbar;
        return scroll;
    }

    private static RectTransform CreateChild(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        return o.AddComponent<RectTransform>();
    }
}
