/*
 * Rasterises shapes into a float pixel buffer and converts it to a Texture at the end. Fill finds
 * the pixels a shape may touch, measures how much of each is covered, asks for one colour per
 * pixel and passes both to Blend. Callers work in design units throughout; only this class
 * multiplies by Scale. Fills accumulate in the buffer, so their order decides what ends up on top.
 */
using System.Numerics;
using Platform;

namespace LaunchArt.Raster;

/// <summary>
/// A picture painted with shapes in design units and stored at <see cref="Scale"/> pixels per
/// unit. Each shape is sampled 4 × 4 times per pixel, so edges are smooth at any scale, and
/// painted over what is there (source over).
/// </summary>
public sealed class Picture
{
    private const int Samples = 4;
    /// <summary>
    /// Four floats per pixel, row by row from the top, with colour not multiplied by alpha. A new
    /// buffer is all zeros, meaning fully transparent.
    /// </summary>
    private readonly float[] _rgba;

    public Picture(float width, float height, float scale)
    {
        Width = width;
        Height = height;
        Scale = scale;
        PixelWidth = (int)MathF.Round(width * scale);
        PixelHeight = (int)MathF.Round(height * scale);
        _rgba = new float[PixelWidth * PixelHeight * 4];
    }

    public float Width { get; }
    public float Height { get; }
    public float Scale { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }

    public void Fill(Shape shape, Rgba colour) => Fill(shape, _ => colour);

    /// <summary>Paints <paramref name="shape"/> with a colour that may vary over the plane.</summary>
    public void Fill(Shape shape, Func<Vector2, Rgba> paint)
    {
        // Floor and Ceiling keep partly covered pixels, and the clamping cuts off whatever lies
        // outside the picture. A shape wholly outside gives an empty range and paints nothing.
        var (min, max) = shape.Bounds;
        var x0 = Math.Max(0, (int)MathF.Floor(min.X * Scale));
        var y0 = Math.Max(0, (int)MathF.Floor(min.Y * Scale));
        var x1 = Math.Min(PixelWidth - 1, (int)MathF.Ceiling(max.X * Scale));
        var y1 = Math.Min(PixelHeight - 1, (int)MathF.Ceiling(max.Y * Scale));
        for (var py = y0; py <= y1; py++)
        {
            for (var px = x0; px <= x1; px++)
            {
                var hits = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    // Samples sit at 0.125, 0.375, 0.625 and 0.875 of the pixel each way, divided
                    // by Scale to return to design units.
                    for (var sx = 0; sx < Samples; sx++)
                        if (shape.Contains(new Vector2((px + (sx + 0.5f) / Samples) / Scale, (py + (sy + 0.5f) / Samples) / Scale))) hits++;
                }

                if (hits == 0) continue;
                // The colour is taken once, at the pixel's centre, which may lie just outside the
                // shape; paint functions must accept such points.
                var centre = new Vector2((px + 0.5f) / Scale, (py + 0.5f) / Scale);
                // Coverage comes in steps of 1/16; 8 hits halve the colour's alpha.
                Blend(px, py, paint(centre), hits / (float)(Samples * Samples));
            }
        }
    }

    /// <summary>Paints the whole picture.</summary>
    public void FillAll(Func<Vector2, Rgba> paint) => Fill(Shape.Rect(0, 0, Width, Height), paint);

    private void Blend(int x, int y, Rgba c, float coverage)
    {
        var i = (y * PixelWidth + x) * 4;
        var a = c.A * coverage;
        var under = _rgba[i + 3];
        // Source over for straight alpha: the mixed colour is divided by the resulting alpha.
        // Half-transparent red on an empty pixel therefore stays pure red at alpha 0.5 instead of
        // darkening.
        var outA = a + under * (1 - a);
        // Avoids dividing by zero when both layers are fully transparent.
        if (outA <= 0) return;
        _rgba[i] = (c.R * a + _rgba[i] * under * (1 - a)) / outA;
        _rgba[i + 1] = (c.G * a + _rgba[i + 1] * under * (1 - a)) / outA;
        _rgba[i + 2] = (c.B * a + _rgba[i + 2] * under * (1 - a)) / outA;
        _rgba[i + 3] = outA;
    }

    public Texture ToTexture(string name)
    {
        var texture = new Texture(PixelWidth, PixelHeight) { Name = name };
        for (var y = 0; y < PixelHeight; y++)
        {
            for (var x = 0; x < PixelWidth; x++)
            {
                var i = (y * PixelWidth + x) * 4;
                texture.SetPixel(x, y, Byte(_rgba[i]), Byte(_rgba[i + 1]), Byte(_rgba[i + 2]), Byte(_rgba[i + 3]));
            }
        }

        return texture;
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
