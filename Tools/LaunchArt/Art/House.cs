/*
 * Paints the house from back to front in literal units on a 150 by 150 Picture: shadow, wall with
 * its brick lines, roof, chimney, windows and door. Later fills cover earlier ones, so the order
 * matters.
 */
using LaunchArt.Raster;

namespace LaunchArt.Art;

/// <summary>The little house at the end of the road whose roof is on fire.</summary>
public static class House
{
    public const float Width = 150, Height = 150;

    public static Picture Paint(float scale)
    {
        var p = new Picture(Width, Height, scale);
        p.Fill(Shape.Ellipse(new(75, 146), new(72, 4)), Rgba.Hex(0x000000, 0.35f));
        p.Fill(Shape.Rect(14, 62, 122, 84), Gradients.Vertical(62, Rgba.Hex(0xB9644A), 146, Rgba.Hex(0x7D3A2A)));
        for (var y = 70f; y < 146; y += 10)
            p.Fill(Shape.Rect(14, y, 122, 1.2f), Rgba.Hex(0x5E2A1F, 0.5f));
        p.Fill(Shape.Polygon(new(2, 66), new(75, 12), new(148, 66)), Gradients.Vertical(12, Rgba.Hex(0x4A4F63), 66, Rgba.Hex(0x2B2E3C)));
        // Painted after the roof, with its foot at y 52 inside the roof's slope, so that no gap
        // shows beneath it.
        p.Fill(Shape.Rect(100, 20, 14, 32), Rgba.Hex(0x5B3328));
        foreach (var x in new[] { 28f, 94f })
        {
            p.Fill(Shape.Rect(x, 78, 28, 26), Rgba.Hex(0x3B1D14));
            // An inset of 2 units leaves the dark rectangle visible as a window frame.
            p.Fill(Shape.Rect(x + 2, 80, 24, 22), Gradients.Vertical(80, Rgba.Hex(0xFFE27A), 102, Rgba.Hex(0xFF7A1F)));
            p.Fill(Shape.Rect(x + 13, 80, 2, 22), Rgba.Hex(0x3B1D14));
        }
        p.Fill(Shape.Rect(62, 106, 26, 40), Rgba.Hex(0x3B1D14));
        p.Fill(Shape.Rect(64, 108, 22, 38), Rgba.Hex(0x6B3B24));
        p.Fill(Shape.Circle(new(81, 128), 1.8f), Palette.Gold);
        return p;
    }
}
