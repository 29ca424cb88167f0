namespace Platform.UI;

/// <summary>
/// Metrics of one rasterised glyph, in pixels of its size, and where its bitmap lies in
/// the font's atlas. Offsets are measured from the pen position on the line's top edge
/// (x right, y down), as the rasteriser reports them.
/// </summary>
public readonly record struct Glyph(
    float Advance,
    int OffsetX,
    int OffsetY,
    int Width,
    int Height,
    int AtlasX,
    int AtlasY)
{
    /// <summary>False for glyphs without a bitmap (blank, control or missing characters).</summary>
    public bool HasBitmap => Width > 0 && Height > 0;
}
