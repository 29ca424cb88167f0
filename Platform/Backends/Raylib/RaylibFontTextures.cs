using Raylib_cs;

namespace Platform.Backends;

/// <summary>The GPU copies of the glyph atlases, refreshed when an atlas has grown.</summary>
internal static class RaylibFontTextures
{
    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version = -1;
    }

    private static readonly Dictionary<IGlyphAtlasPixels, Entry> s_entries = [];

    public static unsafe Texture2D Get(IGlyphAtlasPixels atlas)
    {
        if (!s_entries.TryGetValue(atlas, out var entry)) s_entries[atlas] = entry = new Entry();
        if (entry.Version == atlas.Version) return entry.Texture;
        // Texts are meshed while the frame is drawn, so an atlas can change after earlier texts
        // of the frame were queued with the texture as it was: they are drawn now, before it
        // is freed or rewritten.
        if (entry.Version >= 0) Rlgl.DrawRenderBatchActive();
        // White with the coverage as alpha, so that vertex colours tint the glyphs.
        var pixels = new byte[atlas.Width * atlas.Height * 2];
        var alpha = atlas.Alpha;
        for (var i = 0; i < alpha.Length; i++)
        {
            pixels[2 * i] = 255;
            pixels[2 * i + 1] = alpha[i];
        }
        fixed (byte* data = pixels)
        {
            if (entry.Version >= 0 && entry.Texture.Width == atlas.Width && entry.Texture.Height == atlas.Height)
            {
                Raylib.UpdateTexture(entry.Texture, data);
            }
            else
            {
                if (entry.Version >= 0) Raylib.UnloadTexture(entry.Texture);
                var image = new Raylib_cs.Image { Data = data, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                entry.Texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
            }
        }
        entry.Version = atlas.Version;
        return entry.Texture;
    }

    /// <summary>Forgets every GPU copy; called when the window (and its GPU context) closes.</summary>
    public static void Release()
    {
        foreach (var entry in s_entries.Values)
            if (entry.Version >= 0) Raylib.UnloadTexture(entry.Texture);
        s_entries.Clear();
    }
}
