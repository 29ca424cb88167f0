/*
 * Builds dialog frames and button faces for any given size by stacking inset rounded rectangles on
 * a new Picture, each layer leaving a strip of the one below visible as its rim. Dialog keeps its
 * borders and ribbon at fixed widths, while Button derives its rounding from its height.
 */
using LaunchArt.Raster;

namespace LaunchArt.Art;

/// <summary>Dialog frames (a gold rim, a cream page and a red title ribbon) and the two button faces.</summary>
public static class Frames
{
    public const float BannerHeight = 64;

    public static Picture Dialog(float width, float height, float scale)
    {
        var p = new Picture(width, height, scale);
        p.Fill(Shape.RoundRect(0, 0, width, height, 26), Gradients.Vertical(0, Palette.Gold, height, Palette.GoldDark));
        // An inset of 5 with a radius 5 smaller (26 to 21) keeps the gold rim equally wide round
        // the corners.
        p.Fill(Shape.RoundRect(5, 5, width - 10, height - 10, 21), Gradients.Vertical(5, Palette.Cream, height, Palette.CreamDark));
        var banner = Gradients.Vertical(5, Palette.Banner, BannerHeight + 5, Palette.BannerDark);
        p.Fill(Shape.RoundRect(5, 5, width - 10, BannerHeight, 21), banner);
        // Squares off the ribbon's rounded lower corners. Both shapes end at y 69 and share one
        // gradient by y, so no seam shows.
        p.Fill(Shape.Rect(5, BannerHeight - 20, width - 10, 25), banner);
        p.Fill(Shape.Rect(5, BannerHeight + 5, width - 10, 3), Palette.GoldDark);
        p.Fill(Shape.Rect(5, 10, width - 10, 2), Rgba.Hex(0xFFFFFF, 0.18f));
        foreach (var x in new[] { 30f, width - 30 })
        {
            p.Fill(Shape.Circle(new(x, BannerHeight / 2 + 5), 7), Palette.Gold);
            p.Fill(Shape.Circle(new(x, BannerHeight / 2 + 5), 3.5f), Palette.BannerDark);
        }
        return p;
    }

    public static Picture Button(float width, float height, float scale, bool confirm)
    {
        var (light, dark) = confirm ? (Palette.Orange, Palette.OrangeDark) : (Palette.Slate, Palette.SlateDark);
        var p = new Picture(width, height, scale);
        var radius = height / 2;
        p.Fill(Shape.RoundRect(0, 0, width, height, radius), Rgba.Lerp(dark, Rgba.Hex(0x000000), 0.25f));
        // The face leaves 2 units of the darker base at the top and sides and 4 at the bottom,
        // which reads as a raised edge.
        p.Fill(Shape.RoundRect(2, 2, width - 4, height - 6, radius - 2), Gradients.Vertical(2, light, height - 4, dark));
        p.Fill(Shape.RoundRect(10, 5, width - 20, height / 2 - 6, (height / 2 - 6) / 2), Rgba.Hex(0xFFFFFF, 0.28f));
        return p;
    }
}
