/*
 * Reads colours from a captured picture so that window tests can check what was drawn. AssertNear
 * compares one pixel, sampled through At, with an expected colour, while Share measures how much
 * of a rectangle passes a colour test. The static predicates have the signature Share takes, so
 * they can be passed to it directly.
 */
using Platform;

namespace TestSupport;

/// <summary>A screenshot with the pixel checks the window tests make.</summary>
public sealed class Shot(Texture picture)
{
    public Texture Picture { get; } = picture;

    /// <summary>
    /// A point off the picture reads the nearest edge pixel: at a width of 100, x = 120 reads
    /// column 99.
    /// </summary>
    public (byte R, byte G, byte B, byte A) At(float x, float y) =>
        Picture.GetPixel(Math.Clamp((int)x, 0, Picture.Width - 1), Math.Clamp((int)y, 0, Picture.Height - 1));

    /// <summary>The share of the pixels of a screen rectangle that pass <paramref name="test"/>.</summary>
    public double Share(Rect box, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int hits = 0, total = 0;
        // The box is clipped to the picture and its far edges are excluded: XMin 10.7 and XMax
        // 13.2 cover columns 10 to 12.
        for (var y = Math.Max(0, (int)box.YMin); y < Math.Min(Picture.Height, (int)box.YMax); y++)
        {
            for (var x = Math.Max(0, (int)box.XMin); x < Math.Min(Picture.Width, (int)box.XMax); x++)
            {
                total++;
                if (test(Picture.GetPixel(x, y))) hits++;
            }
        }

        // An empty or fully clipped box gives 0 instead of NaN.
        return total == 0 ? 0 : (double)hits / total;
    }

    /// <summary>
    /// The tolerance applies to each channel separately and is inclusive; alpha is ignored.
    /// </summary>
    public void AssertNear(Color32 expected, float x, float y, int tolerance = 16)
    {
        var actual = At(x, y);
        var close = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(close, $"at ({x}, {y}) expected about {expected}, got {actual}");
    }

    /// <summary>
    /// These classes can overlap: a Cream pixel also passes Bright, and a Black one also passes
    /// Dark.
    /// </summary>
    public static bool Red((byte R, byte G, byte B, byte A) c) => c.R > 150 && c.G < 90 && c.B < 90;
    public static bool Orange((byte R, byte G, byte B, byte A) c) => c.R > 200 && c.G is > 90 and < 200 && c.B < 90;
    public static bool Cream((byte R, byte G, byte B, byte A) c) => c.R > 225 && c.G > 210 && c.B > 180;
    public static bool Bright((byte R, byte G, byte B, byte A) c) => c.R > 200 && c.G > 200 && c.B > 170;
    public static bool Dark((byte R, byte G, byte B, byte A) c) => c.R < 110 && c.G < 90 && c.B < 80;
    public static bool Black((byte R, byte G, byte B, byte A) c) => c.R < 6 && c.G < 6 && c.B < 6;
    public static bool LinkBlue((byte R, byte G, byte B, byte A) c) => c.B > 120 && c.B > c.R + 50;
    public static bool Green((byte R, byte G, byte B, byte A) c) => c.G > 140 && c.R < 80 && c.B < 130;
    public static bool Watery((byte R, byte G, byte B, byte A) c) => c.B > 200 && c.G > 170 && c.R < 200;
}
