using System.Numerics;

namespace Platform.UI;

/// <summary>
/// What UI elements draw with. Positions are screen pixels, y down from the window's
/// top-left corner; quads list their corners top left, top right, bottom right, bottom left.
/// </summary>
public interface IUIPainter
{
    void FillQuad(ReadOnlySpan<Vector2> corners, Color32 color, float cornerRadius = 0);

    void DrawTexture(Texture texture, ReadOnlySpan<Vector2> corners, Rect uv, Color32 tint);

    /// <summary>
    /// Adds the texture's colours, times <paramref name="tint"/> and its alpha, onto what is drawn
    /// there already: a picture lit up (a highlighted control).
    /// </summary>
    void AddTexture(Texture texture, ReadOnlySpan<Vector2> corners, Rect uv, Color32 tint);

    /// <summary>Glyph quads sampled from the font's atlas (texture coordinates in atlas pixels).</summary>
    void DrawGlyphs(Font font, ReadOnlySpan<UIVertex> vertices);

    void DrawLineStrip(ReadOnlySpan<Vector2> points, float thickness, Color32 color);

    /// <summary>Limits drawing to a screen rectangle until the matching <see cref="PopClip"/>; clips nest.</summary>
    void PushClip(Rect screenRect);

    void PopClip();
}
