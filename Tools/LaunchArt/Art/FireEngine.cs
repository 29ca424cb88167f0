/*
 * Paints the engine from back to front on one Picture: shadow, body and cab, trim, ladder, lights
 * and finally the wheels. All coordinates are literal units within 200 by 100, with y growing
 * downwards, so moving one part means moving those that touch it. The wheels must come last to
 * cover the lower edge of the body.
 */
using System.Numerics;
using LaunchArt.Raster;

namespace LaunchArt.Art;

/// <summary>A red fire engine facing right, with a ladder on its roof and a light bar on its cab.</summary>
public static class FireEngine
{
    public const float Width = 200, Height = 100;

    public static Picture Paint(float scale)
    {
        var p = new Picture(Width, Height, scale);
        p.Fill(Shape.Ellipse(new(102, 95), new(92, 4)), Rgba.Hex(0x000000, 0.35f));

        // The gradient depends on y alone, so the body and the cab can share it and match where
        // they overlap.
        var body = Gradients.Vertical(30, Rgba.Hex(0xEF4B43), 84, Palette.EngineDark);
        p.Fill(Shape.RoundRect(8, 34, 136, 48, 6), body);
        p.Fill(Shape.Polygon(new(138, 82), new(138, 26), new(168, 22), new(194, 50), new(194, 82)), body);
        p.Fill(Shape.Polygon(new(150, 31), new(166, 29), new(184, 50), new(150, 50)), Gradients.Vertical(29, Rgba.Hex(0xD8F1FF), 50, Palette.Glass));
        p.Fill(Shape.Rect(8, 60, 186, 6), Rgba.Hex(0xFFFFFF, 0.9f));
        p.Fill(Shape.Rect(8, 66, 186, 3), Rgba.Hex(0xFFD54F));
        // Each locker is an outline 2 units wide, because the inner rectangle is cut out and the
        // body shows through.
        foreach (var x in new[] { 16f, 58f, 100f })
            p.Fill(Shape.RoundRect(x, 39, 36, 18, 3).Except(Shape.RoundRect(x + 2, 41, 32, 14, 2)), Rgba.Hex(0x7E1212, 0.8f));
        p.Fill(Shape.Rect(141, 54, 2, 26), Rgba.Hex(0x7E1212, 0.8f));
        p.Fill(Shape.RoundRect(186, 70, 12, 12, 2), Rgba.Hex(0x4A4F55));
        p.Fill(Shape.RoundRect(188, 56, 7, 6, 2), Rgba.Hex(0xFFF6C8));

        // Ladder: two rails and their rungs.
        p.Fill(Shape.Line(new(12, 22), new(150, 22), 3), Palette.Chrome);
        p.Fill(Shape.Line(new(12, 30), new(150, 30), 3), Palette.Chrome);
        // Rungs stand at 16, 27 and so on up to 137; the next step, 148, is past the limit.
        for (var x = 16f; x <= 146; x += 11) p.Fill(Shape.Line(new(x, 22), new(x, 30), 2), Rgba.Hex(0xB0BEC5));
        // The two posts reach from the lower rail at y 30 to just inside the body, whose top is at
        // y 34.
        p.Fill(Shape.Rect(30, 30, 4, 5), Palette.Chrome);
        p.Fill(Shape.Rect(124, 30, 4, 5), Palette.Chrome);

        p.Fill(Shape.RoundRect(152, 15, 10, 7, 2), Rgba.Hex(0xFF3B30));
        p.Fill(Shape.RoundRect(162, 15, 10, 7, 2), Rgba.Hex(0x2F7BFF));

        foreach (var x in new[] { 44f, 160f })
        {
            p.Fill(Shape.Circle(new(x, 82), 15), Palette.Tyre);
            // The gradient's centre lies 2 units up and left of the hub's, which puts the bright
            // spot off centre.
            p.Fill(Shape.Circle(new(x, 82), 8), Gradients.Radial(new(x - 2, 80), 9, Rgba.Hex(0xE6ECEF), Rgba.Hex(0x8FA1AB)));
            p.Fill(Shape.Circle(new(x, 82), 2.5f), Rgba.Hex(0x4A4F55));
        }
        return p;
    }
}
