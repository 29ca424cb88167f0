/*
 * Paints both flame animations through one method, Paint, which takes a size, a phase and a smoke
 * strength. Idle keeps the full size and steps the phase round one turn, so its last frame leads
 * back to the first. End takes its size from EndHeights and thickens the smoke from frame to
 * frame. Paint lays down the smoke first and then five tongues on one base line, the largest at
 * the back.
 */
using System.Numerics;
using LaunchArt.Raster;

namespace LaunchArt.Art;

/// <summary>
/// Flames on the burning house: a looping flicker (idle frames) and the fire going out under
/// the water until only smoke is left (end frames).
/// </summary>
public static class Flames
{
    public const float Width = 120, Height = 160;
    public const int IdleFrames = 6;
    /// <summary>
    /// The size of the fire in each end frame; the length of the array is also the number of end
    /// frames. The closing 0 gives the picture with smoke alone.
    /// </summary>
    public static readonly float[] EndHeights = [0.85f, 0.62f, 0.42f, 0.24f, 0.1f, 0f];

    public static Picture Idle(int frame, float scale) => Paint(scale, 1f, frame * MathF.Tau / IdleFrames, smoke: 0.15f);

    /// <summary>
    /// The frame must be an index of EndHeights. Smoke grows from 0.3 to 0.8 over the six frames;
    /// frame 2 gets 0.3 + 0.5 * 2 / 5 = 0.5.
    /// </summary>
    public static Picture End(int frame, float scale) =>
        Paint(scale, EndHeights[frame], frame * 1.3f, smoke: 0.3f + 0.5f * frame / (EndHeights.Length - 1));

    private static Picture Paint(float scale, float size, float phase, float smoke)
    {
        var p = new Picture(Width, Height, scale);
        for (var i = 0; i < 3; i++)
        {
            // The three puffs are a third of a cycle apart, and the remainder sends each one back
            // to the start after its rise.
            var rise = (phase / MathF.Tau + i / 3f) % 1f;
            // Puffs rise from the flames' tips and fade before they reach the top edge.
            var radius = 12 + 12 * rise;
            // A smaller fire lifts the puffs by up to 30 units, and Math.Max keeps the whole
            // circle at least 2 units below the top edge. With size 0 and rise 0.75 the radius is
            // 21, and y becomes 23 instead of 20.
            var at = new Vector2(60 + 16 * MathF.Sin(phase + i * 2.1f), Math.Max(radius + 2, 80 - 40 * rise - 30 * (1 - size)));
            p.Fill(Shape.Circle(at, radius), Palette.Smoke.WithAlpha(smoke * (1 - rise)));
        }
        if (size <= 0) return p;
        const float baseY = 156;
        // Width follows the square root of size and height follows size itself, so a dying flame
        // turns low and broad: at 0.24 this tongue is about 45 wide and 34 high. The different
        // phase offsets keep the tongues from swaying in step.
        Tongue(p, new(60, baseY), 92 * MathF.Sqrt(size), 140 * size, phase, Palette.FlameOuter, Rgba.Hex(0xFF5A2A));
        Tongue(p, new(34, baseY), 40 * MathF.Sqrt(size), 78 * size, phase + 1.7f, Palette.FlameOuter, Palette.FlameMiddle);
        Tongue(p, new(88, baseY), 44 * MathF.Sqrt(size), 90 * size, phase + 3.1f, Palette.FlameOuter, Palette.FlameMiddle);
        Tongue(p, new(60, baseY), 64 * MathF.Sqrt(size), 100 * size, phase + 0.9f, Palette.FlameMiddle, Rgba.Hex(0xFFB43A));
        Tongue(p, new(60, baseY), 34 * MathF.Sqrt(size), 58 * size, phase + 2.4f, Palette.FlameInner, Rgba.Hex(0xFFFBE0));
        return p;
    }

    /// <summary>One tongue of flame: a rounded base narrowing to a tip that sways with <paramref name="phase"/>.</summary>
    private static void Tongue(Picture p, Vector2 bottom, float width, float height, float phase, Rgba tip, Rgba root)
    {
        const int steps = 24;
        var left = new List<Vector2>();
        var right = new List<Vector2>();
        var radius = width / 2;
        for (var k = 0; k <= steps; k++)
        {
            var s = k / (float)steps;
            // The sine falls from 1 at the base to 0 at the tip. Rounding can make it slightly
            // negative there, and Pow would then return NaN, hence the Max with 0.
            var half = radius * MathF.Pow(MathF.Max(0, MathF.Sin(MathF.PI * (0.5f + 0.5f * s))), 0.8f) * (1 - 0.15f * s);
            // The factor s squared holds the base still, so that the sides stay joined to the
            // bottom arc while the tip sways most.
            var sway = radius * 0.35f * s * s * MathF.Sin(phase + s * 3.5f);
            var y = bottom.Y - radius - (height - radius) * s;
            left.Add(new Vector2(bottom.X - half + sway, y));
            right.Add(new Vector2(bottom.X + half + sway, y));
        }
        var outline = new List<Vector2>();
        for (var k = 0; k <= 12; k++)
        {
            var a = MathF.PI * k / 12;
            outline.Add(new Vector2(bottom.X + radius * MathF.Cos(a), bottom.Y - radius + radius * MathF.Sin(a) * 0.9f));
        }
        outline.AddRange(left);
        // The right side was collected from base to tip; it has to run from tip to base to close
        // the outline without crossing.
        right.Reverse();
        outline.AddRange(right);
        p.Fill(Shape.Polygon([.. outline]), Gradients.Vertical(bottom.Y - height, tip, bottom.Y, root));
    }
}
