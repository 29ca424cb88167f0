using System.Numerics;
using Platform;
using Platform.UI;

namespace LaunchScreen.Tests;

/// <summary>Where things are on the screen, in pixels from the window's top-left corner.</summary>
public static class ScreenRects
{
    public static Rect Of(Component c) => c.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>The box of the glyphs a label shows.</summary>
    public static Rect Glyphs(Text label)
    {
        var mesh = label.Mesh;
        if (mesh.VertexCount == 0) return default;
        var points = mesh.Vertices.Select(v => label.RectTransform.LocalToScreen(v.Position)).ToArray();
        return Rect.FromMinMax(points.Aggregate(Vector2.Min), points.Aggregate(Vector2.Max));
    }

    /// <summary>A rectangle of a label's local coordinates on the screen.</summary>
    public static Rect Local(Text label, Rect local)
    {
        var a = label.RectTransform.LocalToScreen(local.Min);
        var b = label.RectTransform.LocalToScreen(local.Max);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
