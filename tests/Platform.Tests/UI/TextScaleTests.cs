/*
 * Lays out one long notice in windows of different sizes and checks that line breaks and preferred
 * height stay put while the glyph bitmaps grow with the screen. Label rebuilds the scene for a
 * given window and steps the engine once; LayOut and GlyphQuad then take what they need from the
 * label. Each call to Label destroys the canvases before it, so the helpers return plain values or
 * copies. The bold test stands apart and reads glyph pixels straight from the font's atlas.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>A label's layout in canvas units is the same whatever size the window has; only its glyph bitmaps follow the screen.</summary>
public sealed class TextScaleTests : EngineTest
{
    /// <summary>
    /// Mixes ideographs, closing punctuation, bold markup, digits and long Latin words, so the
    /// different wrapping rules are met in one text.
    /// </summary>
    private const string Notice =
        "尊敬的用户：欢迎使用本应用。<b>请您仔细阅读</b>以下条款，mixed with English words and numbers 12345，" +
        "点击“同意”即表示您已阅读并同意《用户协议》与《隐私政策》的全部内容。Long words like internationalisation wrap too.";

    /// <summary>
    /// A row must give a canvas scale different from that of 1280 x 720, or the test's own check on
    /// the scales fails.
    /// </summary>
    public static TheoryData<int, int, int> Windows => new()
    {
        { 1024, 768, 20 }, { 1366, 768, 20 }, { 1920, 1080, 20 }, { 2560, 1440, 20 }, { 800, 600, 14 }, { 1111, 999, 14 }, { 3000, 1700, 14 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_label_wraps_into_the_same_lines_at_any_window_size(int width, int height, int fontSize)
    {
        var (reference, referenceHeight, referenceScale) = LayOut(1280, 720, fontSize);

        var (lines, preferredHeight, scale) = LayOut(width, height, fontSize);

        Assert.NotEqual(referenceScale, scale);
        Assert.Equal(reference.Select(l => l.StartCharIndex), lines.Select(l => l.StartCharIndex));
        Assert.Equal(referenceHeight, preferredHeight, 0.01f);
        // Without at least one wrap, equal line starts would prove nothing.
        Assert.True(reference.Count >= 2, $"the text wraps into {reference.Count} lines");
    }

    [Fact]
    public void Glyphs_are_rasterised_at_the_screen_size_and_the_quads_keep_their_canvas_size()
    {
        var small = GlyphQuad(1280, 720);
        var large = GlyphQuad(2560, 1440);

        // Twice the pixels on screen, the same size on the canvas (within a pixel of the bitmaps).
        Assert.Equal(small.Pixels * 2, large.Pixels, 2f);
        // At scales of 2/3 and 4/3, size 20 becomes 13.33 and 26.67, rounded to 13 and 27. The
        // bitmaps are thus not exactly double, hence the tolerances.
        Assert.Equal(small.CanvasWidth, large.CanvasWidth, 1.5f);
    }

    [Fact]
    public void Bold_small_text_thickens_strokes_by_a_fraction_of_a_pixel()
    {
        var font = Font.Default;
        var regular = font.GetGlyph(new GlyphKey('填', 12, false));
        var bold = font.GetGlyph(new GlyphKey('填', 12, true));
        Assert.Equal(regular.Width + 1, bold.Width);
        Assert.Equal(regular.Advance + 0.5f, bold.Advance, 0.01f);

        // More ink than the regular glyph, less than smearing every stroke a whole pixel wider.
        var pixels = Pixels(font, regular);
        // The upper bound: each pixel takes the larger of itself and its left neighbour, as if
        // strokes were one whole pixel wider. The extra column holds what spills over the right
        // edge.
        var smeared = new double[regular.Height, regular.Width + 1];
        for (var y = 0; y < regular.Height; y++)
        {
            for (var x = 0; x <= regular.Width; x++)
                smeared[y, x] = Math.Max(x < regular.Width ? pixels[y, x] : 0, x > 0 ? pixels[y, x - 1] : 0);
        }

        var ink = Sum(Pixels(font, bold));
        // Bold must add at least 4 percent ink to the regular glyph and stay at least 8 percent
        // below the smeared one.
        Assert.InRange(ink, Sum(pixels) * 1.04, Sum(smeared) * 0.92);
    }

    /// <summary>
    /// Copies the glyph's rectangle out of the atlas, which is stored row by row, into an array
    /// indexed by row and then column.
    /// </summary>
    private static double[,] Pixels(Font font, Glyph glyph)
    {
        var result = new double[glyph.Height, glyph.Width];
        for (var y = 0; y < glyph.Height; y++)
            for (var x = 0; x < glyph.Width; x++) result[y, x] = font.Atlas.Alpha[(glyph.AtlasY + y) * font.Atlas.Width + glyph.AtlasX + x];
        return result;
    }

    /// <summary>
    /// A two-dimensional array is only a non-generic sequence, so Cast is needed before Sum.
    /// </summary>
    private static double Sum(double[,] pixels) => pixels.Cast<double>().Sum();

    private (List<TextLine> Lines, float PreferredHeight, float Scale) LayOut(int width, int height, int fontSize)
    {
        var label = Label(width, height, fontSize);
        return (label.Lines.ToList(), label.PreferredHeight, label.Canvas!.ScaleFactor);
    }

    private (float Pixels, float CanvasWidth) GlyphQuad(int width, int height)
    {
        var label = Label(width, height, 20);
        var quad = label.Mesh;
        var canvasWidth = quad.GetVertex(1).Position.X - quad.GetVertex(0).Position.X;
        // The key must round the scaled size as the label does, or another bitmap would be
        // measured. The notice's first character stands before the bold tag, hence false.
        var glyph = label.Font.GetGlyph(new GlyphKey(label.Value[0], (int)MathF.Round(20 * label.Canvas!.ScaleFactor), false));
        return (glyph.Width, canvasWidth);
    }

    private Text Label(int width, int height, int fontSize)
    {
        // Works on a copy of the roots, because destroying a canvas may change that collection
        // during the loop.
        foreach (var old in Canvas.Roots.ToList()) old.SceneObject.Destroy();
        Screen.SetSize(width, height);
        var canvas = UIBuilder.CreateCanvas("Canvas", new Vector2(1920, 1080));
        var rect = UIBuilder.CreateRect(canvas.SceneObject, "Notice", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 400));
        var label = UIBuilder.AddText(rect, Notice, fontSize, Color32.White);
        // The canvas is created after the screen size is set, and this frame lets the layout
        // settle before callers read the label.
        Step(1);
        return label;
    }
}
