/*
 * Holds the street's colours and paints its textures pixel by pixel. Each builder creates a new
 * texture, fills it, calls Apply once after the last pixel and returns it; nothing is cached, so a
 * caller that needs a picture repeatedly should keep it. Row 0 is the top of the picture in all of
 * them. Flame and Roof skip the pixels outside their shape.
 */
using Platform;

namespace SampleGame.Street;

/// <summary>The game's pictures, drawn here from shapes: nothing is loaded from outside the code.</summary>
public static class StreetArt
{
    public static readonly Color32 Sky = new(38, 52, 86);
    public static readonly Color32 Road = new(58, 60, 68);
    public static readonly Color32 Kerb = new(150, 150, 140);
    public static readonly Color32 EngineRed = new(214, 38, 32);
    public static readonly Color32 Water = new(90, 170, 255, 210);
    public static readonly Color32 WaterCore = new(210, 236, 255, 230);
    public static readonly Color32 Lane = new(230, 220, 120);
    public static readonly Color32 Smoke = new(120, 120, 128, 190);
    public static readonly Color32 SmokeLight = new(170, 170, 176, 170);
    public static readonly Color32 Points = new(255, 236, 120);
    public static readonly Color32 Streak = new(255, 170, 90);
    public static readonly Color32 StatusText = new(220, 230, 240);
    public static readonly Color32 Warning = new(255, 150, 120);
    public static readonly Color32[] Walls = [new(196, 150, 110), new(170, 186, 200), new(214, 196, 150), new(160, 120, 100)];

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>, to be stretched.</summary>
    public static Texture Gradient(Color32 top, Color32 bottom, int height = 128)
    {
        // Two columns are enough, as the colour changes only from row to row.
        var texture = new Texture(2, height) { Name = "gradient" };
        for (var y = 0; y < height; y++)
        {
            // Dividing by height - 1 makes the last row exactly the bottom colour; it needs a
            // height of at least 2.
            var t = y / (float)(height - 1);
            for (var x = 0; x < 2; x++)
                texture.SetPixel(x, y, Mix(top.R, bottom.R, t), Mix(top.G, bottom.G, t), Mix(top.B, bottom.B, t));
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A flame: a teardrop that is yellow at its heart and red at its edge, soft at the border.</summary>
    public static Texture Flame(int width = 96, int height = 128)
    {
        var texture = new Texture(width, height) { Name = "flame" };
        for (var y = 0; y < height; y++)
        {
            var v = 1f - y / (float)(height - 1); // 0 at the bottom, 1 at the tip
            // Half the flame's width as a share of the texture's. The power 0.7 moves the sine's
            // peak from v = 0.5 down to about 0.37, and the factor after it narrows the upper
            // part, which gives the low belly.
            var halfWidth = MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(v, 0.7f)), 0.9f) * (1f - v * 0.35f) * 0.5f;
            for (var x = 0; x < width; x++)
            {
                var u = (x + 0.5f) / width - 0.5f;
                // The bottom row has no width; 2 puts it outside the shape instead of dividing by
                // zero.
                var edge = halfWidth <= 0 ? 2f : MathF.Abs(u) / halfWidth;
                if (edge >= 1f) continue;
                // Heat falls towards the edge and the tip. Close to the axis it is about 1 - 0.6v,
                // so the yellow heart ends near v = 0.75 and orange follows.
                var heat = (1f - edge) * (1f - v * 0.6f);
                var (r, g, b) = heat > 0.55f ? (255, 236, 120) : heat > 0.3f ? (255, 150, 30) : (230, 60, 20);
                // Opaque up to an edge of 0.75, then fading: 0.9 gives an alpha of about 102.
                var alpha = (byte)(255 * Math.Clamp((1f - edge) * 4f, 0f, 1f));
                texture.SetPixel(x, y, (byte)r, (byte)g, (byte)b, alpha);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A roof: a filled triangle over the whole width, its tip at the top.</summary>
    public static Texture Roof(Color32 color, int width = 128, int height = 64)
    {
        var texture = new Texture(width, height) { Name = "roof" };
        for (var y = 0; y < height; y++)
        {
            // With the default size this is 1 pixel in the top row and 64, half the width, in the
            // last.
            var half = (y + 1f) / height * width / 2f;
            for (var x = 0; x < width; x++)
            {
                var distance = MathF.Abs(x + 0.5f - width / 2f);
                if (distance > half) continue;
                // The last pixel before the slope is partly transparent, which smooths the stairs:
                // half 1 and distance 0.5 give 127.
                var alpha = (byte)(255 * Math.Clamp(half - distance, 0f, 1f));
                texture.SetPixel(x, y, color.R, color.G, color.B, alpha);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// The bytes are subtracted as ints, so a falling channel works too: 200 to 100 at t = 0.25
    /// gives 175.
    /// </summary>
    private static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
}
