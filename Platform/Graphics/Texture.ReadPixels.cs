namespace Platform;

public sealed partial class Texture
{
    /// <summary>
    /// Copies pixels of <see cref="RenderTexture.Active"/> (or of the screen when none is
    /// active and a window is open) into this texture. <paramref name="source"/> is measured
    /// from the top-left corner of what is read; call <see cref="Apply"/> afterwards.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var from = RenderTexture.Active?.Pixels ?? Graphics.ReadScreen()
            ?? throw new InvalidOperationException("There is no active render target and no window to read pixels from.");
        var x0 = (int)source.X;
        var y0 = (int)source.Y;
        var width = Math.Min((int)source.Width, Math.Min(from.Width - x0, Width - destX));
        var height = Math.Min((int)source.Height, Math.Min(from.Height - y0, Height - destY));
        if (x0 < 0 || y0 < 0 || destX < 0 || destY < 0)
            throw new ArgumentOutOfRangeException(nameof(source), "ReadPixels reads and writes inside both textures only.");
        for (var row = 0; row < height; row++)
            from.Pixels.AsSpan(((y0 + row) * from.Width + x0) * 4, width * 4)
                .CopyTo(Pixels.AsSpan(((destY + row) * Width + destX) * 4));
    }
}
