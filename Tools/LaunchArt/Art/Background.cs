/*
 * Paints a dusk city from back to front: sky, stars, moon, two rows of buildings, hills and road.
 * Coordinates are canvas units with y growing downwards. One fixed random sequence runs through
 * the stars and both Skyline calls, so an added or removed draw changes everything random that
 * follows it.
 */
using System.Numerics;
using LaunchArt.Raster;

namespace LaunchArt.Art;

/// <summary>A city at dusk under a glowing sky, with a dark road along the bottom for the loading bar.</summary>
public static class Background
{
    public const float Width = 1280, Height = 720;

    /// <param name="withMoon">False for the backdrop behind the picture, where a second moon would show at another scale.</param>
    public static Picture Paint(float scale, bool withMoon = true)
    {
        var p = new Picture(Width, Height, scale);
        p.FillAll(Gradients.Vertical((0, Palette.Night), (300, Palette.Dusk), (520, Palette.Glow), (600, Rgba.Hex(0xFFB070))));

        var random = new Seeded(7);
        for (var i = 0; i < 70; i++)
        {
            var at = new Vector2(random.Range(0, Width), random.Range(0, 260));
            // Stars fade towards the horizon: the factor is 1 at the top and about 0.13 at y =
            // 260.
            p.Fill(Shape.Circle(at, random.Range(0.8f, 2f)), Rgba.Hex(0xFFFFFF, random.Range(0.35f, 0.9f) * (1 - at.Y / 300)));
        }
        // The moon draws no random numbers, so the buildings come out the same with or without it.
        if (withMoon)
        {
            p.Fill(Shape.Circle(new(1090, 110), 60), Rgba.Hex(0xFFF3C4, 0.08f));
            p.Fill(Shape.Circle(new(1090, 110), 36).Except(Shape.Circle(new(1104, 100), 32)), Rgba.Hex(0xFFF1C1));
        }

        Skyline(p, random, baseY: 560, maxHeight: 170, colour: Rgba.Hex(0x2A2F5C), windowAlpha: 0.35f, minWidth: 40);
        Skyline(p, random, baseY: 590, maxHeight: 130, colour: Palette.Skyline, windowAlpha: 0.75f, minWidth: 55);

        var hills = new List<Vector2> { new(0, Height) };
        // The crest stays between 569 and 601, above the front buildings' lower ends at 630, so
        // the hills hide their feet.
        for (var x = 0f; x <= Width; x += 20) hills.Add(new Vector2(x, 585 + 10 * MathF.Sin(x / 90) + 6 * MathF.Sin(x / 37)));
        hills.Add(new Vector2(Width, Height));
        p.Fill(Shape.Polygon([.. hills]), Palette.Hills);

        p.Fill(Shape.Rect(0, 610, Width, 110), Gradients.Vertical(610, Rgba.Hex(0x1E2433), 720, Palette.Ground));
        p.Fill(Shape.Rect(0, 610, Width, 3), Rgba.Hex(0x3A4258));
        return p;
    }

    private static void Skyline(Picture p, Seeded random, float baseY, float maxHeight, Rgba colour, float windowAlpha, float minWidth)
    {
        for (var x = -20f; x < Width;)
        {
            var width = random.Range(minWidth, minWidth * 2.2f);
            var height = random.Range(maxHeight * 0.35f, maxHeight);
            var top = baseY - height;
            p.Fill(Shape.Rect(x, top, width, height + 40), colour);
            if (random.Next() < 0.3f) p.Fill(Shape.Rect(x + width / 2 - 2, top - 18, 4, 18), colour);
            for (var wy = top + 10; wy < baseY - 10; wy += 16)
            {
                // A column starts more than 10 short of the right wall, so its 6 wide window stays
                // inside: a 40 wide building gets columns at 7 and 20. A lit window takes a second
                // draw for its brightness.
                for (var wx = x + 7; wx < x + width - 10; wx += 13)
                    if (random.Next() < 0.32f) p.Fill(Shape.Rect(wx, wy, 6, 8), Palette.Window.WithAlpha(windowAlpha * random.Range(0.5f, 1f)));
            }

            x += width + random.Range(2, 14);
        }
    }
}
