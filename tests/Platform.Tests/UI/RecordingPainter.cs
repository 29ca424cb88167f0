/*
 * Turns each painter call into one line of text that tests compare literally, so changing a format
 * here breaks their expected strings. Coordinates are rounded to whole numbers, and calls are
 * appended in the order they arrive.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>Writes down every drawing call, so that tests can check what is drawn and in which order.</summary>
internal sealed class RecordingPainter : IUIPainter
{
    public List<string> Calls { get; } = [];

    /// <summary>The colour of every filled quad, in drawing order.</summary>
    public List<Color32> FillColors { get; } = [];

    /// <summary>
    /// The colour must stay last, since tests cut off the final eight characters; the corner radius
    /// is not recorded.
    /// </summary>
    public void FillQuad(ReadOnlySpan<Vector2> corners, Color32 color, float cornerRadius = 0)
    {
        Calls.Add($"fill {Box(corners)} {Hex(color)}");
        FillColors.Add(color);
    }

    public void DrawTexture(Texture texture, ReadOnlySpan<Vector2> corners, Rect uv, Color32 tint) =>
        Calls.Add($"texture {texture.GetHashCode()} {Box(corners)} tint {Hex(tint)}");

    public void AddTexture(Texture texture, ReadOnlySpan<Vector2> corners, Rect uv, Color32 tint) =>
        Calls.Add($"added texture {texture.GetHashCode()} {Box(corners)} tint {Hex(tint)}");

    /// <summary>
    /// Four vertices make one glyph, and the first vertex's colour stands for the whole run, so the
    /// span must not be empty.
    /// </summary>
    public void DrawGlyphs(Font font, ReadOnlySpan<UIVertex> vertices) =>
        Calls.Add($"glyphs {vertices.Length / 4} {Hex(vertices[0].Color)}");

    public void DrawLineStrip(ReadOnlySpan<Vector2> points, float thickness, Color32 color) =>
        Calls.Add($"line {string.Join(" ", points.ToArray().Select(p => $"({p.X:0},{p.Y:0})"))}");

    public void PushClip(Rect screenRect) => Calls.Add($"clip {screenRect.X:0},{screenRect.Y:0} {screenRect.Width:0}x{screenRect.Height:0}");

    public void PopClip() => Calls.Add("unclip");

    /// <summary>
    /// Corners 0 and 2 are opposite, which is enough to describe an upright box.
    /// </summary>
    private static string Box(ReadOnlySpan<Vector2> c) => $"({c[0].X:0},{c[0].Y:0})-({c[2].X:0},{c[2].Y:0})";

    /// <summary>
    /// Red, green, blue, alpha: an opaque (1, 1, 1) gives 010101FF.
    /// </summary>
    private static string Hex(Color32 c) => $"{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}";
}
