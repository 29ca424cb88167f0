/*
 * Builds functions from a point to a colour, which Picture.Fill calls with pixel centres in
 * picture units. Rgba.Lerp clamps its position, so points beyond either end take the end colour.
 */
using System.Numerics;
using LaunchArt.Raster;

namespace LaunchArt.Art;

public static class Gradients
{
    /// <summary>From <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    public static Func<Vector2, Rgba> Vertical(float y0, Rgba top, float y1, Rgba bottom) =>
        p => Rgba.Lerp(top, bottom, (p.Y - y0) / (y1 - y0));

    /// <summary>Through several stops (y, colour) in ascending y.</summary>
    public static Func<Vector2, Rgba> Vertical(params (float Y, Rgba Colour)[] stops) => p =>
    {
        if (p.Y <= stops[0].Y) return stops[0].Colour;
        for (var i = 1; i < stops.Length; i++)
        {
            // The first stop at or below the point ends its segment. Two stops with equal y never
            // divide by zero, since the earlier one has already matched.
            if (p.Y <= stops[i].Y)
                return Rgba.Lerp(stops[i - 1].Colour, stops[i].Colour, (p.Y - stops[i - 1].Y) / (stops[i].Y - stops[i - 1].Y));
        }

        return stops[^1].Colour;
    };

    public static Func<Vector2, Rgba> Radial(Vector2 centre, float radius, Rgba inner, Rgba outer) =>
        p => Rgba.Lerp(inner, outer, Vector2.Distance(p, centre) / radius);
}
