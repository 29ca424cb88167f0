/*
 * Passes the drawing calls UITree makes straight on to the window's painter, in the order they
 * come and with no state of its own; UIWindowContent makes a new instance only when it is handed a
 * different painter.
 */
using System.Numerics;
using Platform.Backends;

namespace Platform.UI;

/// <summary>The UI's painter on the window's: textures and fonts handed down as their pixels.</summary>
internal sealed class UIPainter(IPainter painter) : IUIPainter
{
    public void FillQuad(ReadOnlySpan<Vector2> corners, Color32 color, float cornerRadius = 0) => painter.FillQuad(corners, color, cornerRadius);

    public void DrawTexture(Texture texture, ReadOnlySpan<Vector2> corners, Rect uv, Color32 tint) => painter.DrawTexture(texture, corners, uv, tint);

    public void AddTexture(Texture texture, ReadOnlySpan<Vector2> corners, Rect uv, Color32 tint) => painter.AddTexture(texture, corners, uv, tint);

    /// <summary>
    /// Only the atlas goes down, so the vertices must already carry positions within it, as
    /// TextGenerator writes them.
    /// </summary>
    public void DrawGlyphs(Font font, ReadOnlySpan<UIVertex> vertices) => painter.DrawGlyphs(font.Atlas, vertices);

    public void DrawLineStrip(ReadOnlySpan<Vector2> points, float thickness, Color32 color) => painter.DrawLineStrip(points, thickness, color);

    /// <summary>
    /// UITree pairs this with PopClip around a mask's children, so nested masks nest their clips.
    /// </summary>
    public void PushClip(Rect screenRect) => painter.PushClip(screenRect);

    public void PopClip() => painter.PopClip();
}
