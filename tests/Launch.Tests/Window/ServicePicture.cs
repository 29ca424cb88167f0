/*
 * Draws 21 x 21 modules of 8 pixels, 168 pixels a side, by arithmetic alone, so each call gives
 * the same pixels.
 */
using Platform;

namespace LaunchScreen.Tests;

/// <summary>A stand-in for the customer service's QR code: green modules on white, the same every time.</summary>
public static class ServicePicture
{
    public static Texture Make()
    {
        const int modules = 21, size = 8 * modules;
        var picture = new Texture(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                int mx = x / 8, my = y / 8;
                var finder = (mx < 7 && my < 7) || (mx >= modules - 7 && my < 7) || (mx < 7 && my >= modules - 7);
                // Modulo 14 folds columns and rows 14 to 20 onto 0 to 6. Distance 2 from the
                // centre at 3 stays white, between the outer ring and the core.
                var on = finder
                    ? Math.Max(Math.Abs(mx % 14 - 3), Math.Abs(my % 14 - 3)) is 0 or 1 or 3
                    : ((mx * 7 + my * 13 + mx * my) % 5) < 2;
                if (on) picture.SetPixel(x, y, 20, 160, 80);
                else picture.SetPixel(x, y, 255, 255, 255);
            }
        }

        return picture;
    }
}
