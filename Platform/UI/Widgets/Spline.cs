using System.Numerics;

namespace Platform.UI;

/// <summary>An ordered list of nodes drawn as a line strip through their positions.</summary>
public sealed class Spline : Graphic
{
    public List<SplineNode> Nodes { get; set; } = [];
    /// <summary>Canvas units per unit of node position.</summary>
    public float Scale { get; set; } = 1f;
    public float Thickness { get; set; } = 3f;

    public Spline() => RaycastTarget = false;

    protected internal override void Draw(IUIPainter painter, float alpha)
    {
        if (Nodes.Count < 2) return;
        var color = DrawColor(alpha);
        if (color.A == 0) return;
        var points = Nodes.Select(n => RectTransform.LocalToScreen(new Vector2(n.Position.X, n.Position.Y) * Scale)).ToArray();
        painter.DrawLineStrip(points, Thickness * (Canvas?.ScaleFactor ?? 1f), color);
    }
}
