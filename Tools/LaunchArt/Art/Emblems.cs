/*
 * Paints two fixed-size pictures, the logo and the headset button, by filling shapes one over
 * another on a new Picture. Coordinates are literal units inside the 160 or 72 unit square, and
 * scale changes only the number of pixels per unit. Each Fill covers what lies below it, so the
 * order of the calls is the stacking order. Logo takes its outlines from the local Shield function
 * and from Tear; the icon needs only ready-made shapes.
 */
using System.Numerics;
using LaunchArt.Raster;

namespace LaunchArt.Art;

/// <summary>The logo (a shield with a flame and a drop of water) and the customer service button (a headset).</summary>
public static class Emblems
{
    public const float LogoSize = 160, IconSize = 72;

    public static Picture Logo(float scale)
    {
        var p = new Picture(LogoSize, LogoSize, scale);
        // Moves the eight corners inwards by roughly inset, so that nested calls give a rim of
        // nearly even width. Shield(8) runs from y 4 + 9.6 = 13.6 to 156 - 10.4 = 145.6, close to
        // the 12 to 146 span of the red gradient.
        Vector2[] Shield(float inset) =>
        [
            new(14 + inset, 18 + inset), new(80, 4 + inset * 1.2f), new(146 - inset, 18 + inset),
            new(144 - inset, 78), new(128 - inset * 0.8f, 112), new(80, 156 - inset * 1.3f),
            new(32 + inset * 0.8f, 112), new(16 + inset, 78),
        ];
        p.Fill(Shape.Polygon(Shield(0)), Gradients.Vertical(4, Palette.Gold, 156, Palette.GoldDark));
        p.Fill(Shape.Polygon(Shield(8)), Gradients.Vertical(12, Rgba.Hex(0xE84A3C), 146, Rgba.Hex(0x8E1712)));
        // Cutting the smaller shield out of the larger leaves a highlight about 2 units wide
        // instead of a tinted face.
        p.Fill(Shape.Polygon(Shield(12)).Except(Shape.Polygon(Shield(14))), Rgba.Hex(0xFFFFFF, 0.35f));

        // Flame: three stacked tear shapes.
        p.Fill(Shape.Polygon(Tear(new(80, 124), 30, 86, -6)), Palette.FlameMiddle);
        p.Fill(Shape.Polygon(Tear(new(80, 124), 20, 60, 4)), Palette.FlameInner);
        // The cut circle reaches y 129, past the drop's bottom at 128, so it notches the lower
        // edge and shows what is painted below.
        p.Fill(Shape.Polygon(Tear(new(88, 128), 12, 30, 0)).Except(Shape.Circle(new(88, 126), 3)), Palette.Water);
        return p;
    }

    public static Picture CustomerServiceIcon(float scale)
    {
        var p = new Picture(IconSize, IconSize, scale);
        var c = new Vector2(IconSize / 2);
        p.Fill(Shape.Circle(c, 35), Rgba.Hex(0xFFFFFF, 0.95f));
        p.Fill(Shape.Circle(c, 32), Gradients.Vertical(4, Rgba.Hex(0x4FC3F7), 68, Rgba.Hex(0x0277BD)));
        var white = Rgba.Hex(0xFFFFFF);
        // The two circles leave a ring 4 units wide around (36, 38); removing everything below y
        // 38 keeps its upper half as the headband.
        p.Fill(Shape.Circle(c + new Vector2(0, 2), 19).Except(Shape.Circle(c + new Vector2(0, 2), 15)).Except(Shape.Rect(0, 38, IconSize, IconSize)), white);
        p.Fill(Shape.RoundRect(14, 33, 9, 16, 4), white);
        p.Fill(Shape.RoundRect(49, 33, 9, 16, 4), white);
        p.Fill(Shape.Line(new(53, 48), new(44, 56), 3), white);
        p.Fill(Shape.RoundRect(36, 53, 10, 6, 3), white);
        return p;
    }

    /// <summary>A drop shape with its round bottom at <paramref name="bottom"/> and its tip <paramref name="height"/> above.</summary>
    private static Vector2[] Tear(Vector2 bottom, float radius, float height, float lean)
    {
        // The outline runs from right to left along the bottom arc, up the left side to the tip
        // and down the right side. The last loop counts backwards for this reason; counting
        // upwards would make the outline cross itself.
        var points = new List<Vector2>();
        for (var k = 0; k <= 16; k++)
        {
            var a = MathF.PI * k / 16;
            points.Add(new Vector2(bottom.X + radius * MathF.Cos(a), bottom.Y - radius + radius * MathF.Sin(a)));
        }
        for (var k = 0; k <= 16; k++)
        {
            var s = k / 16f;
            // The half width shrinks to 0 at the tip while the lean grows with s squared, so the
            // sides meet the arc exactly at s = 0. For radius 30, height 86 and lean -6, s = 0.5
            // gives 13.5 units either side of a centre shifted by -1.5.
            points.Add(new Vector2(bottom.X - radius * (1 - s) * (1 - s * 0.2f) + lean * s * s, bottom.Y - radius - (height - radius) * s));
        }
        for (var k = 16; k >= 0; k--)
        {
            var s = k / 16f;
            points.Add(new Vector2(bottom.X + radius * (1 - s) * (1 - s * 0.2f) + lean * s * s, bottom.Y - radius - (height - radius) * s));
        }
        return [.. points];
    }
}
