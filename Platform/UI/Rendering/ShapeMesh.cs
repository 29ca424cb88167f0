using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Triangles of filled and stroked shapes with anti-aliased edges, in screen pixels: each edge
/// fades from the shape's colour to transparent across one pixel centred on the edge, so a
/// pixel's coverage follows how much of it the shape covers at any scale, and an edge on a
/// pixel boundary stays sharp. Every three vertices make one triangle.
/// </summary>
internal static class ShapeMesh
{
    private const float Fringe = 0.5f;
    private const float MaxMiter = 4f;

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
        var path = WithoutRepeats(points);
        if (path.Count < 2 || thickness <= 0 || color.A == 0) return;
        var half = thickness / 2;
        var core = Math.Max(half - Fringe, 0);
        // A line thinner than a pixel covers each pixel it crosses only partly.
        var solid = thickness < 1 ? color.WithAlphaScaled(thickness) : color;
        var clear = solid with { A = 0 };

        var rows = new List<(Vector2 Centre, Vector2 Side, float Stretch)>(path.Count + 2);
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

        Row(first, clear, clear, out var a);
        Row(rows[0], solid, clear, out var b);
        Band(into, a, b);
        for (var i = 1; i < rows.Count; i++)
        {
            Row(rows[i], solid, clear, out var next);
            Band(into, b, next);
            b = next;
        }
        Row(last, clear, clear, out var end);
        Band(into, b, end);

        void Row((Vector2 Centre, Vector2 Side, float Stretch) r, Color32 inner, Color32 outer, out ShapeVertex[] row)
        {
            var side = r.Side * r.Stretch;
            row =
            [
                new(r.Centre - side * (half + Fringe), outer),
                new(r.Centre - side * core, inner),
                new(r.Centre + side * core, inner),
                new(r.Centre + side * (half + Fringe), outer),
            ];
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
        var inner = new Vector2[n];
        var outer = new Vector2[n];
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
        var points = new List<Vector2>();
        var segments = radius <= 0 ? 0 : Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(radius) * 2.5f), 2, 48);
        (Vector2 Centre, float Start)[] corners =
        [
            (new(rect.XMin + radius, rect.YMin + radius), MathF.PI),
            (new(rect.XMax - radius, rect.YMin + radius), MathF.PI * 1.5f),
            (new(rect.XMax - radius, rect.YMax - radius), 0),
            (new(rect.XMin + radius, rect.YMax - radius), MathF.PI * 0.5f),
        ];
        foreach (var (centre, start) in corners)
        {
            for (var s = 0; s <= segments; s++)
            {
                var angle = start + MathF.PI / 2 * s / Math.Max(segments, 1);
                points.Add(centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
            }
        }
        return WithoutRepeats(points.ToArray(), closed: true);
    }

    private static List<Vector2> WithoutRepeats(ReadOnlySpan<Vector2> points, bool closed = false)
    {
        var result = new List<Vector2>(points.Length);
        foreach (var p in points)
            if (result.Count == 0 || Vector2.DistanceSquared(result[^1], p) > 1e-4f) result.Add(p);
        if (closed && result.Count > 1 && Vector2.DistanceSquared(result[0], result[^1]) <= 1e-4f) result.RemoveAt(result.Count - 1);
        return result;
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
