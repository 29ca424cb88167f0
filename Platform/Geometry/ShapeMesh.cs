using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Triangles of filled and stroked shapes with anti-aliased edges, in screen pixels: each edge
/// fades from the shape's colour to transparent across one pixel centred on the edge, so a
/// pixel's coverage follows how much of it the shape covers at any scale, and an edge on a
/// pixel boundary stays sharp. Every three vertices make one triangle. Main thread only (the
/// outlines are built in buffers kept from call to call, as every frame draws many shapes).
/// </summary>
internal static class ShapeMesh
{
    private const float Fringe = 0.5f;
    private const float MaxMiter = 4f;

    private static readonly List<Vector2> s_outline = [];
    private static readonly List<Vector2> s_path = [];
    private static readonly List<(Vector2 Centre, Vector2 Side, float Stretch)> s_rows = [];
    private static Vector2[] s_inner = new Vector2[64];
    private static Vector2[] s_outer = new Vector2[64];
    private static readonly ShapeVertex[] s_rowA = new ShapeVertex[4];
    private static readonly ShapeVertex[] s_rowB = new ShapeVertex[4];

    /// <summary>A rectangle with corners rounded by <paramref name="radius"/> pixels (half the shorter side makes a capsule or circle).</summary>
    public static void FillRoundedRect(List<ShapeVertex> into, Rect rect, float radius, Color32 color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A == 0) return;
        var outline = RoundedOutline(rect, Math.Clamp(radius, 0, Math.Min(rect.Width, rect.Height) / 2));
        FillConvex(into, outline, color, Math.Min(Fringe, Math.Min(rect.Width, rect.Height) / 2));
    }

    /// <summary>A line of <paramref name="thickness"/> pixels through <paramref name="points"/>, joined without gaps.</summary>
    public static void Stroke(List<ShapeVertex> into, ReadOnlySpan<Vector2> points, float thickness, Color32 color)
    {
        var path = WithoutRepeats(points, s_path);
        if (path.Count < 2 || thickness <= 0 || color.A == 0) return;
        var half = thickness / 2;
        var core = Math.Max(half - Fringe, 0);
        // A line thinner than a pixel covers each pixel it crosses only partly: its fading
        // profile holds as much colour as the line's thickness.
        var solid = thickness < 1 ? color.WithAlphaScaled(2 * thickness / (thickness + 1)) : color;
        var clear = solid with { A = 0 };

        var rows = s_rows;
        rows.Clear();
        for (var i = 0; i < path.Count; i++)
        {
            var before = i > 0 ? Normal(path[i - 1], path[i]) : Normal(path[i], path[i + 1]);
            var after = i < path.Count - 1 ? Normal(path[i], path[i + 1]) : before;
            var side = Vector2.Normalize(before + after);
            if (float.IsNaN(side.X)) side = after;
            var stretch = Math.Min(1 / Math.Max(Vector2.Dot(side, after), 1 / MaxMiter), MaxMiter);
            rows.Add((path[i], side, stretch));
        }
        // The ends fade out over the same pixel as the sides.
        var startDirection = Vector2.Normalize(path[1] - path[0]);
        var endDirection = Vector2.Normalize(path[^1] - path[^2]);
        var first = (path[0] - startDirection * Fringe * 2, rows[0].Side, 1f);
        var last = (path[^1] + endDirection * Fringe * 2, rows[^1].Side, 1f);

        ShapeVertex[] from = s_rowA, to = s_rowB;
        Row(first, clear, clear, from);
        Row(rows[0], solid, clear, to);
        Band(into, from, to);
        for (var i = 1; i <= rows.Count; i++)
        {
            (from, to) = (to, from);
            if (i < rows.Count) Row(rows[i], solid, clear, to);
            else Row(last, clear, clear, to);
            Band(into, from, to);
        }

        void Row((Vector2 Centre, Vector2 Side, float Stretch) r, Color32 inner, Color32 outer, ShapeVertex[] row)
        {
            var side = r.Side * r.Stretch;
            row[0] = new(r.Centre - side * (half + Fringe), outer);
            row[1] = new(r.Centre - side * core, inner);
            row[2] = new(r.Centre + side * core, inner);
            row[3] = new(r.Centre + side * (half + Fringe), outer);
        }
    }

    private static void Band(List<ShapeVertex> into, ShapeVertex[] from, ShapeVertex[] to)
    {
        for (var k = 0; k < 3; k++) Quad(into, from[k], from[k + 1], to[k + 1], to[k]);
    }

    private static void FillConvex(List<ShapeVertex> into, List<Vector2> outline, Color32 color, float inset)
    {
        var n = outline.Count;
        var clear = color with { A = 0 };
        if (s_inner.Length < n)
        {
            s_inner = new Vector2[n * 2];
            s_outer = new Vector2[n * 2];
        }
        var inner = s_inner;
        var outer = s_outer;
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p;
        centre /= n;
        for (var i = 0; i < n; i++)
        {
            var previous = outline[(i + n - 1) % n];
            var next = outline[(i + 1) % n];
            var offset = Offset(Normal(previous, outline[i]), Normal(outline[i], next));
            inner[i] = outline[i] - offset * inset;
            outer[i] = outline[i] + offset * Fringe;
        }
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            into.Add(new(centre, color));
            into.Add(new(inner[i], color));
            into.Add(new(inner[j], color));
            Quad(into, new(inner[i], color), new(outer[i], clear), new(outer[j], clear), new(inner[j], color));
        }
    }

    /// <summary>The corners of a rounded rectangle, clockwise on the screen, with enough points per arc to look round.</summary>
    private static List<Vector2> RoundedOutline(Rect rect, float radius)
    {
        var points = s_outline;
        points.Clear();
        var segments = radius <= 0 ? 0 : Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(radius) * 2.5f), 2, 48);
        for (var corner = 0; corner < 4; corner++)
        {
            var centre = corner switch
            {
                0 => new Vector2(rect.XMin + radius, rect.YMin + radius),
                1 => new Vector2(rect.XMax - radius, rect.YMin + radius),
                2 => new Vector2(rect.XMax - radius, rect.YMax - radius),
                _ => new Vector2(rect.XMin + radius, rect.YMax - radius),
            };
            // Top left faces left to up, then each corner a quarter turn further (y is down).
            var start = MathF.PI * (1 + corner * 0.5f);
            for (var s = 0; s <= segments; s++)
            {
                var angle = start + MathF.PI / 2 * s / Math.Max(segments, 1);
                var p = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
                if (points.Count == 0 || Vector2.DistanceSquared(points[^1], p) > 1e-4f) points.Add(p);
            }
        }
        if (points.Count > 1 && Vector2.DistanceSquared(points[0], points[^1]) <= 1e-4f) points.RemoveAt(points.Count - 1);
        return points;
    }

    private static List<Vector2> WithoutRepeats(ReadOnlySpan<Vector2> points, List<Vector2> into)
    {
        into.Clear();
        foreach (var p in points)
            if (into.Count == 0 || Vector2.DistanceSquared(into[^1], p) > 1e-4f) into.Add(p);
        return into;
    }

    /// <summary>The unit normal on the left of the way from <paramref name="a"/> to <paramref name="b"/> (outward for a clockwise outline on a y-down screen).</summary>
    private static Vector2 Normal(Vector2 a, Vector2 b)
    {
        var d = Vector2.Normalize(b - a);
        return new Vector2(d.Y, -d.X);
    }

    /// <summary>How far a corner moves for edges moved one pixel along their normals.</summary>
    private static Vector2 Offset(Vector2 n1, Vector2 n2)
    {
        var sum = n1 + n2;
        var length = 1 + Vector2.Dot(n1, n2);
        return length < 1e-3f ? n1 : sum / length;
    }

    private static void Quad(List<ShapeVertex> into, ShapeVertex a, ShapeVertex b, ShapeVertex c, ShapeVertex d)
    {
        into.Add(a);
        into.Add(b);
        into.Add(c);
        into.Add(a);
        into.Add(c);
        into.Add(d);
    }
}
