/*
 * Turns a font file and a list of codepoints into managed coverage bitmaps in one native call. The
 * loader's glyph array lives only until the bitmaps are copied, so callers never hold native
 * memory.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Backends;

/// <summary>
/// Rasterises glyphs with raylib's CPU font loader (stb_truetype), which needs no window,
/// and copies the bitmaps into managed memory.
/// </summary>
internal static unsafe class RaylibGlyphRasteriser
{
    public static Dictionary<int, GlyphBitmap> Rasterise(byte[] fontData, int pixelSize, int[] codepoints)
    {
        var result = new Dictionary<int, GlyphBitmap>();
        // Pinning an empty array would give the loader a null pointer.
        if (codepoints.Length == 0) return result;
        RaylibLog.Install();
        GlyphInfo* glyphs;
        fixed (byte* data = fontData)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, fontData.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) throw new InvalidDataException("the font could not be rasterised");
        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                var info = glyphs[i];
                var image = info.Image;
                var alpha = new byte[image.Width * image.Height];
                // A glyph without pixels keeps its empty array, since Marshal.Copy throws on a
                // null source.
                if (image.Data != null && alpha.Length > 0)
                    Marshal.Copy((nint)image.Data, alpha, 0, alpha.Length);
                // A codepoint listed twice keeps its later bitmap.
                result[codepoints[i]] = new GlyphBitmap(image.Width, image.Height, info.OffsetX, info.OffsetY, alpha);
            }
        }
        finally
        {
            // Frees the glyph images too, so the count must equal the one loaded.
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return result;
    }
}
