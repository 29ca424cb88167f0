/*
 * Paints one frame of the looping jet: a chain of short thick lines along an arc, then random
 * droplets and a pale splash at the far end. The phase advances a quarter turn per frame, so frame
 * 3 leads back to frame 0.
 */
using System.Numerics;
using LaunchArt.Raster;

namespace LaunchArt.Art;

/// <summary>The jet of water from the engine's ladder to the roof of the house, with spray at its end.</summary>
public static class WaterJet
{
    public const float Width = 240, Height = 130;
    public const int Frames = 4;

    public static Picture Paint(int frame, float scale)
    {
        var p = new Picture(Width, Height, scale);
        var phase = frame * MathF.Tau / Frames;
        var start = new Vector2(6, 112);
        var end = new Vector2(214, 86);
        // A straight line lifted by a parabola that is 0 at both ends and 27.5 units at the
        // middle, where y is 99 - 27.5 = 71.5.
        Vector2 At(float t) => Vector2.Lerp(start, end, t) + new Vector2(0, -110 * t * (1 - t));

        const int steps = 40;
        for (var k = 0; k < steps; k++)
        {
            var t = k / (float)steps;
            var width = 16 - 7 * t + 1.5f * MathF.Sin(phase + t * 14);
            p.Fill(Shape.Line(At(t), At((k + 1f) / steps), width), Palette.Water);
            p.Fill(Shape.Line(At(t), At((k + 1f) / steps), width * 0.35f), Rgba.Hex(0xE6F7FF));
        }
        // A seed per frame varies the spray between frames but repeats it on each run.
        var random = new Seeded(31 + (uint)frame);
        for (var i = 0; i < 26; i++)
        {
            var t = random.Range(0.25f, 1.05f);
            // Droplets with t above 1 stay at the end of the arc and fall 12 units lower.
            var at = At(Math.Min(t, 1f)) + new Vector2(random.Range(-10, 16), random.Range(-8, 14) + (t > 1 ? 12 : 0));
            p.Fill(Shape.Circle(at, random.Range(2f, 4.5f)), Palette.Water.WithAlpha(random.Range(0.6f, 0.95f)));
        }
        p.Fill(Shape.Circle(end + new Vector2(6, 6), 14 + 3 * MathF.Sin(phase)), Rgba.Hex(0xFFFFFF, 0.35f));
        return p;
    }
}
