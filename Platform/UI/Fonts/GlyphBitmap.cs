namespace Platform.UI;

/// <summary>A rasterised glyph's coverage, one byte per pixel, with its offset from the pen.</summary>
internal sealed class GlyphBitmap(int width, int height, int offsetX, int offsetY, byte[] alpha)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public int OffsetX { get; } = offsetX;
    public int OffsetY { get; } = offsetY;
    public byte[] Alpha { get; } = alpha;

    /// <summary>
    /// A bolder copy, <paramref name="extra"/> pixels wider: each pixel takes the strongest
    /// coverage of itself and the pixels to its left.
    /// </summary>
    public GlyphBitmap Emboldened(int extra)
    {
        var width = Width + extra;
        var alpha = new byte[width * Height];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < width; x++)
            {
                byte strongest = 0;
                for (var k = 0; k <= extra; k++)
                {
                    var sx = x - k;
                    if (sx >= 0 && sx < Width) strongest = Math.Max(strongest, Alpha[y * Width + sx]);
                }
                alpha[y * width + x] = strongest;
            }
        return new GlyphBitmap(width, Height, OffsetX, OffsetY, alpha);
    }
}
