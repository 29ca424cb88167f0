using Platform.Backends;

namespace Platform;

/// <summary>Drawing services outside the UI tree: copies between textures, screen read-back and screenshots.</summary>
public static class Graphics
{
    /// <summary>Whether a window is open to draw into.</summary>
    public static bool HasWindow => Backend.Current.Window is not null;

    /// <summary>Draws <paramref name="source"/> stretched over the whole of <paramref name="destination"/> (bilinear).</summary>
    public static void Blit(Texture source, RenderTexture destination)
    {
        var to = destination.Pixels;
        if (source.Width == 0 || source.Height == 0) return;
        if (source.Width == to.Width && source.Height == to.Height)
        {
            source.Pixels.CopyTo(to.Pixels, 0);
            return;
        }
        var sx = (float)source.Width / to.Width;
        var sy = (float)source.Height / to.Height;
        for (var y = 0; y < to.Height; y++)
        {
            var fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0, source.Height - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, source.Height - 1);
            var ty = fy - y0;
            for (var x = 0; x < to.Width; x++)
            {
                var fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0, source.Width - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, source.Width - 1);
                var tx = fx - x0;
                for (var c = 0; c < 4; c++)
                {
                    var top = Lerp(At(source, x0, y0, c), At(source, x1, y0, c), tx);
                    var bottom = Lerp(At(source, x0, y1, c), At(source, x1, y1, c), tx);
                    to.Pixels[(y * to.Width + x) * 4 + c] = (byte)MathF.Round(Lerp(top, bottom, ty));
                }
            }
        }
    }

    /// <summary>
    /// Draws the UI as it is now and returns the window's pixels (rows from the top); null
    /// when no window is open.
    /// </summary>
    public static Texture? ReadScreen() =>
        Backend.Current.Window?.Capture() is { } screen ? new Texture(screen.Width, screen.Height, screen.Pixels) { Name = "screen" } : null;

    /// <summary>Writes what the window shows now to a PNG file (creating its folder); false without a window.</summary>
    public static bool Screenshot(string path)
    {
        var screen = ReadScreen();
        if (screen is null)
        {
            Log.Warning($"Screenshot {path}: no window is open.");
            return false;
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, screen.EncodeToPng());
        return true;
    }

    private static float At(Texture t, int x, int y, int channel) => t.Pixels[(y * t.Width + x) * 4 + channel];
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
