/*
 * Turns the window content's drawing calls into raylib batches. Fills and lines are meshed into
 * one shared vertex list that DrawShape sends and empties, glyph quads go straight to the batch,
 * and textures go through raylib's own quad call. Clips are kept on a stack because raylib holds a
 * single scissor rectangle, so each PushClip needs its PopClip.
 */
using System.Numerics;
using Platform.UI;
using Raylib_cs;

namespace Platform.Backends;

/// <summary>
/// Draws UI elements with raylib, inside BeginDrawing/EndDrawing. Shapes are triangles with
/// anti-aliased edges (<see cref="ShapeMesh"/>), drawn with back faces kept.
/// </summary>
internal sealed class RaylibPainter : IPainter
{
    private const int QuadsPerBatch = 1024;
    private const int TrianglesPerBatch = 1024;
    /// <summary>
    /// Each entry is already cut to those beneath it, so the top alone is the area in force.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    private readonly List<ShapeVertex> _shape = [];

    public void FillQuad(ReadOnlySpan<Vector2> corners, Color32 color, float cornerRadius)
    {
        ShapeMesh.FillRoundedRect(_shape, Bounds(corners), cornerRadius, color);
        DrawShape();
    }

    public void DrawTexture(ITexturePixels texture, ReadOnlySpan<Vector2> corners, Rect uv, Color32 tint)
    {
        var rect = Bounds(corners);
        // Returns before the texture is uploaded, so an empty quad costs nothing.
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var gpu = RaylibGpuTexture.Of(texture);
        // Fractions become texture pixels: for a 64 pixel wide texture, X 0.5 and Width 0.5 give
        // 32 and 32.
        var source = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        Raylib.DrawTexturePro(gpu, source, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0, ToRaylib(tint));
    }

    public void AddTexture(ITexturePixels texture, ReadOnlySpan<Vector2> corners, Rect uv, Color32 tint)
    {
        Raylib.BeginBlendMode(BlendMode.Additive);
        DrawTexture(texture, corners, uv, tint);
        Raylib.EndBlendMode();
    }

    public void DrawGlyphs(IGlyphAtlasPixels glyphs, ReadOnlySpan<UIVertex> vertices)
    {
        // Must come before any quad is begun, because it may draw the pending batch and replace
        // the texture.
        var atlas = RaylibFontTextures.Get(glyphs);
        float width = atlas.Width, height = atlas.Height;
        // 1500 quads are 6000 vertices, sent as 4096 and then 1904.
        for (var start = 0; start < vertices.Length; start += QuadsPerBatch * 4)
        {
            var count = Math.Min(QuadsPerBatch * 4, vertices.Length - start);
            // Draws what is pending when this piece would not fit, so it runs before Begin.
            Rlgl.CheckRenderBatchLimit(count);
            Rlgl.SetTexture(atlas.Id);
            Rlgl.Begin(DrawMode.Quads);
            // Leaves out an incomplete quad at the end.
            for (var q = start; q + 3 < start + count; q += 4)
            {
                // raylib winds quads counter-clockwise: top left, bottom left, bottom right, top right.
                Vertex(vertices[q], width, height);
                Vertex(vertices[q + 3], width, height);
                Vertex(vertices[q + 2], width, height);
                Vertex(vertices[q + 1], width, height);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    public void DrawLineStrip(ReadOnlySpan<Vector2> points, float thickness, Color32 color)
    {
        ShapeMesh.Stroke(_shape, points, thickness, color);
        DrawShape();
    }

    private void DrawShape()
    {
        // The step is a multiple of three, so no triangle is split between pieces.
        for (var start = 0; start < _shape.Count; start += TrianglesPerBatch * 3)
        {
            var count = Math.Min(TrianglesPerBatch * 3, _shape.Count - start);
            Rlgl.CheckRenderBatchLimit(count);
            // The default texture is plain white, which leaves the vertex colours unchanged.
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Triangles);
            for (var i = start; i < start + count; i++)
            {
                var v = _shape[i];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        _shape.Clear();
    }

    public void PushClip(Rect screenRect)
    {
        var clip = _clips.TryPeek(out var outer) ? outer.Intersect(screenRect) : screenRect;
        _clips.Push(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        // A pop without a push is ignored.
        if (_clips.Count == 0) return;
        _clips.Pop();
        // Puts the enclosing clip back, since ending scissor mode would lift it as well.
        if (_clips.TryPeek(out var outer)) Scissor(outer);
        else Raylib.EndScissorMode();
    }

    private static void Scissor(Rect r)
    {
        // Rounds outwards so that partly covered pixels stay visible: X 10.4 and XMax 20.2 give x
        // 10 and width 11. A negative extent becomes zero and shows nothing.
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Math.Max(0, (int)MathF.Ceiling(r.YMax) - y));
    }

    private static void Vertex(UIVertex v, float atlasWidth, float atlasHeight)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.UV.X / atlasWidth, v.UV.Y / atlasHeight);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private static Rect Bounds(ReadOnlySpan<Vector2> corners)
    {
        // Needs at least one corner. The result is upright, whatever the corners' order.
        Vector2 min = corners[0], max = corners[0];
        foreach (var c in corners)
        {
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }
        return Rect.FromMinMax(min, max);
    }

    private static Color ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);
}
