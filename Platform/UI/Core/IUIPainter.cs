using System.Numerics;

namespace Platform.UI;

/// <summary>
/// What UI elements draw with. Positions are screen pixels, y down from the window's
/// top-left corner; quads list their corners top left, top right, bottom right, bottom left.
/// </summary>
public interface IUIPainter
{
    /// <summary>Fills a quad with a colour, its corners rounded by <paramref name="cornerRadius"/> pixels.</summary>
    void FillQuad(ReadOnlySpan<Vector2> corners, Color32 color, float cornerRadius = 0);

    /// <summary>Draws the <paramref name="uv"/> part of a texture (fractions of its size) onto a quad, times <paramref name="tint"/>.</summary>
    void DrawTexture(Texture texture, ReadOnlySpan<Vector2> corners, Rect uv, Color32 tint);

    /// <summary>
    /// Adds the texture's colours, times <paramref name="tint"/> and its alpha, onto what is drawn
    /// there already: a picture lit up (a highlighted control).
    /// </summary>
    void AddTexture(Texture texture, ReadOnlySpan<Vector2> corners, Rect uv, Color32 tint);

    /// <summary>Glyph quads sampled from the font's atlas (texture coordinates in atlas pixels).</summary>
    void DrawGlyphs(Font font, ReadOnlySpan<UIVertex> vertices);

    /// <summary>Draws connected lines through the points.</summary>
    void DrawLineStrip(ReadOnlySpan<Vector2> points, float thickness, Color32 color);

    /// <summary>Limits drawing to a screen rectangle until the matching <see cref="PopClip"/>; clips nest.</summary>
    void PushClip(Rect screenRect);

    /// <summary>Ends the clip of the matching <see cref="PushClip"/>.</summary>
    void PopClip();
}
