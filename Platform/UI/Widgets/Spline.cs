using System.Numerics;

namespace Platform.UI;

/// <summary>
/// An ordered list of nodes drawn as a line through their positions: a smooth curve through
/// every node (a Catmull-Rom curve), or with <see cref="Smooth"/> off a line strip.
/// </summary>
public sealed class Spline : Graphic
{
    // Screen pixels between the points the curve is cut into: short enough to look round.
    private const float PixelsPerStep = 3f;
    private const int MaxStepsPerSegment = 64;

    /// <summary>The nodes the line runs through, in order.</summary>
    public List<SplineNode> Nodes { get; set; } = [];
    /// <summary>Canvas units per unit of node position.</summary>
    public float Scale { get; set; } = 1f;
    /// <summary>The line's thickness in canvas units.</summary>
    public float Thickness { get; set; } = 3f;
    /// <summary>Whether the line bends smoothly at the nodes (true) or runs straight between them.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>A spline the pointer passes through (not a raycast target).</summary>
    public Spline() => RaycastTarget = false;

    /// <inheritdoc/>
    protected internal override void Draw(IUIPainter painter, float alpha)
    {
        if (Nodes.Count < 2) return;
        var color = DrawColor(alpha);
        if (color.A == 0) return;
        var points = Nodes.Select(n => RectTransform.LocalToScreen(new Vector2(n.Position.X, n.Position.Y) * Scale)).ToArray();
        painter.DrawLineStrip(Smooth ? Curve(points) : points, Thickness * (Canvas?.ScaleFactor ?? 1f), color);
    }

    /// <summary>Points along the curve through <paramref name="nodes"/>, the nodes among them.</summary>
    internal static Vector2[] Curve(Vector2[] nodes)
    {
        var result = new List<Vector2> { nodes[0] };
        for (var i = 0; i < nodes.Length - 1; i++)
        {
            var p0 = nodes[Math.Max(i - 1, 0)];
            var p1 = nodes[i];
            var p2 = nodes[i + 1];
            var p3 = nodes[Math.Min(i + 2, nodes.Length - 1)];
            var steps = Math.Clamp((int)MathF.Ceiling(Vector2.Distance(p1, p2) / PixelsPerStep), 1, MaxStepsPerSegment);
            for (var s = 1; s <= steps; s++)
                result.Add(CatmullRom(p0, p1, p2, p3, s / (float)steps));
        }
        return [.. result];
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}
