namespace Platform.Backends;

/// <summary>A rasterised glyph's coverage, one byte per pixel, with its offset from the pen.</summary>
internal sealed class GlyphBitmap(int width, int height, int offsetX, int offsetY, byte[] alpha)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public int OffsetX { get; } = offsetX;
    public int OffsetY { get; } = offsetY;
    public byte[] Alpha { get; } = alpha;

    /// <summary>
    /// A bolder copy, <paramref name="strength"/> pixels thicker (a fraction too): each pixel
    /// takes the strongest coverage of itself and the pixels to its left, the farthest of them
    /// weighed by what is left of the strength. Its bitmap is as many whole pixels wider.
    /// </summary>
    public GlyphBitmap Emboldened(float strength)
    {
        var whole = (int)MathF.Floor(strength);
        var part = strength - whole;
        var extra = (int)MathF.Ceiling(strength);
        var width = Width + extra;
        var alpha = new byte[width * Height];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var strongest = 0f;
                for (var k = 0; k <= extra; k++)
                {
                    var sx = x - k;
                    if (sx < 0 || sx >= Width) continue;
                    var weight = k <= whole ? 1f : part;
                    strongest = Math.Max(strongest, Alpha[y * Width + sx] * weight);
                }
                alpha[y * width + x] = (byte)MathF.Round(strongest);
            }
        }

        return new GlyphBitmap(width, Height, OffsetX, OffsetY, alpha);
    }
}
