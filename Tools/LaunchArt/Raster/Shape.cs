/*
 * Describes areas by two questions: which box holds them, and whether a point lies inside.
 * Picture.Fill reads Bounds once to limit its pixels and then calls Contains for each sample, so a
 * box that is too small would clip the shape. The static methods and Except create the private
 * classes below, and callers see only Shape.
 */
using System.Numerics;

namespace LaunchArt.Raster;

/// <summary>An area of the picture plane, in picture units (origin top left, y down).</summary>
public abstract class Shape
{
    /// <summary>Min and max corner of an axis-aligned box that holds the whole area.</summary>
    public abstract (Vector2 Min, Vector2 Max) Bounds { get; }

    public abstract bool Contains(Vector2 p);

    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);

    public static Shape Ellipse(Vector2 centre, Vector2 radii) => new EllipseShape(centre, radii);

    public static Shape Circle(Vector2 centre, float radius) => new EllipseShape(centre, new Vector2(radius));

    public static Shape RoundRect(float x, float y, float width, float height, float radius) =>
        new RoundRectShape(new Vector2(x, y), new Vector2(x + width, y + height), radius);

    /// <summary>
    /// With radius 0 the rounded test reduces to the plain box test.
    /// </summary>
    public static Shape Rect(float x, float y, float width, float height) => RoundRect(x, y, width, height, 0);

    /// <summary>Every point within <paramref name="width"/>/2 of the segment from a to b (round ends).</summary>
    public static Shape Line(Vector2 a, Vector2 b, float width) => new CapsuleShape(a, b, width / 2);

    public Shape Except(Shape cut) => new DifferenceShape(this, cut);

    private sealed class PolygonShape(Vector2[] points) : Shape
    {
        /// <summary>
        /// Computed anew on each read, and Aggregate throws when there are no points.
        /// </summary>
        public override (Vector2 Min, Vector2 Max) Bounds =>
            (points.Aggregate(Vector2.Min), points.Aggregate(Vector2.Max));

        // Even-odd rule.
        public override bool Contains(Vector2 p)
        {
            // Counts the edges crossed by a ray going right from p; an odd count means inside.
            var inside = false;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var (a, b) = (points[i], points[j]);
                // The unequal comparison counts a shared corner once and skips horizontal edges,
                // which would divide by zero. For an edge from (0, 0) to (4, 8) and p = (1, 4) the
                // crossing is at x = 2, right of p, so the state flips.
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            return inside;
        }
    }

    private sealed class EllipseShape(Vector2 centre, Vector2 radii) : Shape
    {
        public override (Vector2 Min, Vector2 Max) Bounds => (centre - radii, centre + radii);

        public override bool Contains(Vector2 p)
        {
            // Dividing by the radii turns the ellipse into a unit circle, so one distance test
            // serves both kinds.
            var d = (p - centre) / radii;
            return d.LengthSquared() <= 1;
        }
    }

    private sealed class RoundRectShape(Vector2 min, Vector2 max, float radius) : Shape
    {
        public override (Vector2 Min, Vector2 Max) Bounds => (min, max);

        public override bool Contains(Vector2 p)
        {
            if (p.X < min.X || p.Y < min.Y || p.X > max.X || p.Y > max.Y) return false;
            // The nearest point of the box shrunk by the radius; near a corner it is the centre of
            // the arc. In a 100 by 50 box with radius 10, (2, 2) maps to (10, 10), and 128 > 100
            // puts it outside.
            var inner = Vector2.Clamp(p, min + new Vector2(radius), max - new Vector2(radius));
            return Vector2.DistanceSquared(p, inner) <= radius * radius;
        }
    }

    private sealed class CapsuleShape(Vector2 a, Vector2 b, float radius) : Shape
    {
        public override (Vector2 Min, Vector2 Max) Bounds => (Vector2.Min(a, b) - new Vector2(radius), Vector2.Max(a, b) + new Vector2(radius));

        public override bool Contains(Vector2 p)
        {
            var ab = b - a;
            // Projects p on the segment and clamps to its ends, which makes them round. When a
            // equals b, t is 0 and the shape is a circle.
            var t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            return Vector2.DistanceSquared(p, a + ab * t) <= radius * radius;
        }
    }

    private sealed class DifferenceShape(Shape keep, Shape cut) : Shape
    {
        /// <summary>
        /// Cutting can only shrink an area, so the box of the kept shape still holds it.
        /// </summary>
        public override (Vector2 Min, Vector2 Max) Bounds => keep.Bounds;

        public override bool Contains(Vector2 p) => keep.Contains(p) && !cut.Contains(p);
    }
}
