using System.Numerics;
using Platform.UI;

namespace Platform.Backends;

/// <summary>
/// What the window draws with, inside one frame. Positions are screen pixels, y down from the
/// window's top-left corner; quads list their corners top left, top right, bottom right, bottom left.
/// </summary>
internal interface IPainter
{
    void FillQuad(ReadOnlySpan<Vector2> corners, Color32 color, float cornerRadius);

    void DrawTexture(ITexturePixels texture, ReadOnlySpan<Vector2> corners, Rect uv, Color32 tint);

    /// <summary>Adds the texture's colours, times <paramref name="tint"/> and its alpha, onto what is drawn there already.</summary>
    void AddTexture(ITexturePixels texture, ReadOnlySpan<Vector2> corners, Rect uv, Color32 tint);

    /// <summary>Glyph quads sampled from an atlas (texture coordinates in atlas pixels).</summary>
    void DrawGlyphs(IGlyphAtlasPixels atlas, ReadOnlySpan<UIVertex> vertices);

    void DrawLineStrip(ReadOnlySpan<Vector2> points, float thickness, Color32 color);

    /// <summary>Limits drawing to a screen rectangle until the matching <see cref="PopClip"/>; clips nest.</summary>
    void PushClip(Rect screenRect);

    void PopClip();
}
