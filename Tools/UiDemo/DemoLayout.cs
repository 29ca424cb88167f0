/*
 * Converts sketch coordinates into anchored ones by pinning both anchor and pivot to the top-left
 * corner and negating y, so a y of 400 becomes -400.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace UiDemo;

/// <summary>Places rectangles by their top-left corner on a 1920x1080 design, y down, as a layout sketch reads.</summary>
internal static class DemoLayout
{
    public static RectTransform At(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var rect = UIBuilder.CreateRect(parent, name, new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height), pivot: new Vector2(0, 1));
        return rect;
    }

    public static Button ButtonAt(SceneObject parent, string name, string caption, float x, float y, float width, float height, Color32 background)
    {
        // Created at zero and placed afterwards: the pivot has to be the top-left corner for the
        // position to mean that corner.
        var button = UIBuilder.CreateButton(parent, name, caption, new Vector2(0, 1), Vector2.Zero, new Vector2(width, height), background, Color32.White, 34);
        var rect = button.RectTransform;
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(x, -y);
        return button;
    }
}
