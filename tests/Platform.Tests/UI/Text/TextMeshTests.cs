/*
 * Pins down how TextGenerator turns a string and its settings into lines and glyph quads. Mesh
 * populates a new generator and returns its vertices; tests about line breaks or heights keep the
 * generator to read Lines and the preferred sizes. The vertex count is the central contract: each
 * UTF-16 unit that is drawn owns four vertices in text order, so callers can find a character by
 * counting. Sizes are mostly measured from the default font rather than written down.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public class TextMeshTests
{
    private static readonly Font s_font = Font.Default;

    /// <summary>
    /// Positions are relative to the pivot, here the centre, so a 400 by 200 rectangle runs from
    /// -200 to 200 and from 100 down to -100. The default width is generous, so short texts do not
    /// wrap.
    /// </summary>
    private static TextGenerationSettings Settings(float width = 1000, float height = 400,
        TextAnchor alignment = TextAnchor.UpperLeft, int size = 30) => new()
    {
        Font = s_font,
        FontSize = size,
        Alignment = alignment,
        Extents = new Vector2(width, height),
        Pivot = new Vector2(0.5f, 0.5f),
    };

    private static TextMesh Mesh(string text, TextGenerationSettings settings)
    {
        var generator = new TextGenerator();
        generator.Populate(text, settings);
        return generator.Mesh;
    }

    /// <summary>
    /// Link tags and upper-case tags are no markup and are drawn, less their blanks: the link case
    /// gives 7 + 2 + 1 + 7 = 17. Closing tags without an opening one still vanish.
    /// </summary>
    [Theory]
    [InlineData("中文 and English", 12)]
    [InlineData("<b>粗</b><i>斜</i><color=#FF0000>红</color><size=40>大</size>", 4)]
    [InlineData("可阅读<color=green>《服务协议》</color>和<color=green>《隐私政策》</color>。", 17)]
    [InlineData("\u3000\u3000本应用\r\n第二行", 9)]
    [InlineData("a b\nc", 3)]
    [InlineData("<link=a b>x</link>", 17)]
    [InlineData("<B>caps are text</B>", 18)]
    [InlineData("<color=#FF0000>a</color></color></b>b", 2)]
    [InlineData("", 0)]
    public void Every_drawn_character_gets_four_vertices_except_blanks_line_feeds_and_tags(string text, int quads)
    {
        var mesh = Mesh(text, Settings());
        Assert.Equal(quads * 4, mesh.VertexCount);
    }

    [Fact]
    public void Quads_count_as_the_text_without_markup_blanks_and_line_feeds_for_any_mix()
    {
        string[] pieces = ["中", "文", "，", "《", "》", "a", "B", " ", "\n", "\r", "\u3000", "\uE000", "\t", "<b>", "</b>", "<i>", "</i>",
            "<color=#00FF00>", "<color=green>", "</color>", "<size=40>", "<size=x>", "</size>", "<link=a>", "</link>", "<", ">", "=", "😀"];
        // The fixed seed repeats the same texts on each run, and the failure message shows the
        // text concerned.
        var random = new Random(20261223);
        var generator = new TextGenerator();
        for (var run = 0; run < 300; run++)
        {
            var text = string.Concat(Enumerable.Range(0, random.Next(0, 40)).Select(_ => pieces[random.Next(pieces.Length)]));
            // The counting rule of a hyperlink label: remove the tags, then every character but blanks and line feeds is a glyph.
            var plain = System.Text.RegularExpressions.Regex.Replace(text, "<b>|</b>|<i>|</i>|<color=[^>\n]*>|</color>|<size=[^>\n]*>|</size>", "");
            // Counts UTF-16 units, so the emoji is expected to make two quads. An unreadable size
            // value is still removed as a tag, whereas link tags count as text.
            var expected = plain.Count(c => c != ' ' && c != '\n');
            // The narrow width forces wraps, which must not change the count, and a height of 0
            // must not drop lines either.
            generator.Populate(text, Settings(width: 300, height: 0));
            Assert.True(expected * 4 == generator.Mesh.VertexCount, $"text \"{text}\": {generator.Mesh.VertexCount / 4} quads, {expected} expected");
        }
    }

    [Fact]
    public void Quads_run_top_left_top_right_bottom_right_bottom_left_with_y_growing_upwards()
    {
        var mesh = Mesh("可阅读 Ab\n中g", Settings());
        var visible = 0;
        for (var q = 0; q < mesh.QuadCount; q++)
        {
            var (tl, tr, br, bl) = Quad(mesh, q);
            Assert.True(tl.X < tr.X && bl.X < br.X, $"quad {q} runs left to right");
            Assert.Equal(tl.Y, tr.Y);
            Assert.Equal(bl.Y, br.Y);
            Assert.True(tl.Y > bl.Y, $"quad {q} has its top above its bottom");
            visible++;
        }
        // Five glyphs on the first line and two on the second; the blank and the line feed have
        // none. Quad 5 is therefore the first of the second line.
        Assert.Equal(7, visible);
        // The second line lies below the first, and each line runs to the right.
        Assert.True(Quad(mesh, 5).tl.Y < Quad(mesh, 0).bl.Y);
        Assert.True(Quad(mesh, 1).tl.X > Quad(mesh, 0).tl.X);
    }

    /// <summary>
    /// All three characters own a quad, but only the ideographic space has a width. The carriage
    /// return and the missing glyph leave their neighbours where they would be without them.
    /// </summary>
    [Theory]
    [InlineData('\r', false)]
    [InlineData('\u3000', true)]
    [InlineData('\uE000', false)] // private use: the font has no glyph for it
    public void Characters_without_a_bitmap_get_an_invisible_quad(char c, bool takesRoom)
    {
        var mesh = Mesh($"A{c}B", Settings());
        Assert.Equal(12, mesh.VertexCount);
        var (tl, tr, br, bl) = Quad(mesh, 1);
        // UV zero points at the atlas's first pixel, which is kept blank, so the quad shows
        // nothing.
        Assert.All(new[] { 4, 5, 6, 7 }, i => Assert.Equal(Vector2.Zero, mesh.GetVertex(i).UV));
        Assert.Equal(takesRoom, tr.X - tl.X > 10);
        // The position of B without the character between, as the reference for how far it was
        // pushed.
        var gapWithout = Quad(Mesh("AB", Settings()), 1).tl.X;
        Assert.Equal(takesRoom, Quad(mesh, 2).tl.X > gapWithout + 10);
    }

    [Fact]
    public void A_character_outside_the_basic_plane_keeps_quads_and_text_positions_in_step()
    {
        var mesh = Mesh("a\U0001F600b", Settings());
        // The emoji is a surrogate pair and so two units of the string; with a and b that makes
        // four quads.
        Assert.Equal(4 * 4, mesh.VertexCount);
    }

    [Fact]
    public void Markup_styles_the_characters_it_encloses()
    {
        var plain = Mesh("中中", Settings());
        var styled = Mesh("<color=#00FF0080>中</color><size=60>中</size>", Settings());
        // Vertex 0 belongs to the coloured glyph and hex 80 is an alpha of 128. Vertex 4 starts
        // the next glyph, which must be white again once the tag is closed.
        Assert.Equal(new Color32(0, 255, 0, 128), styled.GetVertex(0).Color);
        Assert.Equal(Color32.White, styled.GetVertex(4).Color);
        var (tl, _, _, bl) = Quad(styled, 1);
        var (ptl, _, _, pbl) = Quad(plain, 1);
        // Size 60 against 30 should double the height; the range leaves room for whole-pixel
        // bitmaps.
        Assert.InRange((tl.Y - bl.Y) / (ptl.Y - pbl.Y), 1.8f, 2.2f);

        var bold = Mesh("<b>中</b>", Settings());
        Assert.True(Width(Quad(bold, 0)) > Width(Quad(plain, 0)));
        var italic = Mesh("<i>中</i>", Settings());
        var it = Quad(italic, 0);
        Assert.True(it.tl.X > it.bl.X, "italic glyphs lean right");
    }

    /// <summary>
    /// A short value doubles its digits, so F00 is 255, 0, 0, and quotes are accepted. A value that
    /// cannot be read leaves the default white, but its tag is still not drawn.
    /// </summary>
    [Theory]
    [InlineData("#F00", 255, 0, 0, 255)]
    [InlineData("#00FF0080", 0, 255, 0, 128)]
    [InlineData("green", 0, 128, 0, 255)]
    [InlineData("\"#0000FF\"", 0, 0, 255, 255)]
    [InlineData("#GG0000", 255, 255, 255, 255)] // unreadable: the colour stays as it was
    [InlineData("", 255, 255, 255, 255)]
    public void Colour_tags_take_hex_values_and_names(string value, byte r, byte g, byte b, byte a)
    {
        var mesh = Mesh($"<color={value}>中</color>", Settings());
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(new Color32(r, g, b, a), mesh.GetVertex(0).Color);
    }

    [Fact]
    public void Without_rich_text_tags_are_drawn_as_text()
    {
        var mesh = Mesh("<b>x</b>", Settings() with { RichText = false });
        // All eight characters of the string are drawn, brackets included.
        Assert.Equal(8 * 4, mesh.VertexCount);
    }

    [Fact]
    public void Latin_text_wraps_at_blanks_and_a_blank_at_the_edge_hangs()
    {
        var settings = Settings();
        var generator = new TextGenerator();
        var wordWidth = generator.GetPreferredWidth("alpha", settings);
        var twoWords = generator.GetPreferredWidth("alpha beta", settings);
        // One unit of slack keeps rounding from wrapping too early. The blank after beta finds no
        // room but hangs at the edge, so the next line starts at index 11 with gamma and the
        // line's width leaves the blank out.
        generator.Populate("alpha beta gamma", settings with { Extents = new Vector2(twoWords + 1, 400) });
        Assert.Equal([0, 11], generator.Lines.Select(l => l.StartCharIndex));
        Assert.True(generator.Lines[0].Width <= twoWords + 1);

        // A word longer than the line is cut between characters.
        generator.Populate("alphaalphaalpha", settings with { Extents = new Vector2(wordWidth + 1, 400) });
        // No blank offers a break, so each line takes the five characters that fit.
        Assert.Equal([0, 5, 10], generator.Lines.Select(l => l.StartCharIndex));
    }

    [Fact]
    public void Chinese_text_wraps_between_any_two_characters_but_never_before_closing_punctuation()
    {
        var settings = Settings();
        var generator = new TextGenerator();
        var four = generator.GetPreferredWidth("本应用尊", settings);
        generator.Populate("本应用尊重并保护所有用户", settings with { Extents = new Vector2(four + 1, 400) });
        Assert.Equal([0, 4, 8], generator.Lines.Select(l => l.StartCharIndex));

        generator.Populate("本应用尊，重并", settings with { Extents = new Vector2(four + 1, 400) });
        // Four characters fit, but the comma would then open the second line. The character before
        // it moves down as well, and the break comes at 3 instead of 4.
        Assert.Equal([0, 3], generator.Lines.Select(l => l.StartCharIndex));
    }

    [Fact]
    public void Line_feeds_break_lines_and_wrapped_lines_keep_their_vertices_in_text_order()
    {
        var generator = new TextGenerator();
        generator.Populate("一二\n三四\r\n五", Settings());
        // Indices count the line feeds and the carriage return, so the third line starts at 7
        // although only five glyphs precede it.
        Assert.Equal([0, 3, 7], generator.Lines.Select(l => l.StartCharIndex));
        var mesh = generator.Mesh;
        Assert.Equal(6 * 4, mesh.VertexCount); // 一 二 三 四 CR 五
        // Vertex 8 is the first glyph of the second line and vertex 20 that of the third, since
        // the carriage return holds quad 4.
        Assert.True(mesh.GetVertex(8).Position.Y < mesh.GetVertex(0).Position.Y);
        Assert.True(mesh.GetVertex(20).Position.Y < mesh.GetVertex(8).Position.Y);
        Assert.True(mesh.GetVertex(8).Position.X < mesh.GetVertex(4).Position.X);
    }

    /// <summary>
    /// An empty text still counts as one line. The height of 10 is less than a line and must not
    /// limit the result.
    /// </summary>
    [Theory]
    [InlineData("一行", 1)]
    [InlineData("一\n二\n三", 3)]
    [InlineData("", 1)]
    public void Preferred_height_is_the_sum_of_the_line_heights(string text, int lines)
    {
        var height = new TextGenerator().GetPreferredHeight(text, Settings(height: 10));
        Assert.Equal(lines * s_font.LineHeight(30), height, 0.01f);
    }

    [Fact]
    public void Preferred_height_counts_the_lines_that_wrapping_makes()
    {
        var generator = new TextGenerator();
        var oneLine = generator.GetPreferredHeight("本应用尊重并保护所有用户的个人隐私权", Settings());
        var narrow = generator.GetPreferredHeight("本应用尊重并保护所有用户的个人隐私权", Settings(width: 200));
        Assert.Equal(oneLine, s_font.LineHeight(30), 0.01f);
        // 18 characters of 30 units need 540; at 200 per line that is 2.7, rounded up to three
        // lines.
        Assert.Equal(oneLine * Math.Ceiling(18 * 30 / 200.0), narrow, 0.5f);
    }

    /// <summary>
    /// xEdge picks the edge to compare: 0 left, 1 centre, 2 right. yEdge picks 0 top or 1 bottom,
    /// and the middle alignments use the centre of the line instead.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -200, 0, 100, 0)]
    [InlineData(TextAnchor.MiddleLeft, -200, 0, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 0, 1, 0, 0)]
    [InlineData(TextAnchor.LowerRight, 200, 2, -100, 1)]
    public void Alignment_places_the_block_inside_the_rectangle(TextAnchor alignment, float expectedX, int xEdge, float expectedY, int yEdge)
    {
        // Rectangle 400 x 200 around the pivot at its centre.
        var generator = new TextGenerator();
        generator.Populate("中文", Settings(400, 200, alignment));
        var line = generator.Lines[0];
        // A glyph's quad starts OffsetX away from the line's start, so the offset is taken off to
        // recover the line's left edge.
        var left = generator.Mesh.GetVertex(0).Position.X - s_font.GetGlyph(new GlyphKey('中', 30, false)).OffsetX;
        var x = xEdge switch { 0 => left, 1 => left + line.Width / 2, _ => left + line.Width };
        var y = yEdge == 0 ? line.Top : line.Top - line.Height;
        if (alignment is TextAnchor.MiddleLeft or TextAnchor.MiddleCenter) y = line.Top - line.Height / 2;
        Assert.Equal(expectedX, x, 1f);
        Assert.Equal(expectedY, y, 1f);
    }

    [Fact]
    public void Truncation_keeps_only_the_lines_that_fit_and_overflow_keeps_them_all()
    {
        var text = "一\n二\n三\n四";
        // Room for two lines and one unit more, so rounding cannot drop the second.
        var twoLines = s_font.LineHeight(30) * 2 + 1;
        var generator = new TextGenerator();
        generator.Populate(text, Settings(height: twoLines));
        Assert.Equal(2, generator.Lines.Count);
        Assert.Equal(8, generator.Mesh.VertexCount);
        // The preferred height still covers all four lines, so a caller can learn how much room
        // the text would need.
        Assert.Equal(4 * s_font.LineHeight(30), generator.PreferredHeight, 0.01f);

        generator.Populate(text, Settings(height: twoLines) with { VerticalOverflow = VerticalWrapMode.Overflow });
        Assert.Equal(16, generator.Mesh.VertexCount);
    }

    [Fact]
    public void A_larger_scale_factor_keeps_the_layout_in_the_same_units()
    {
        var one = Mesh("中文 text", Settings());
        var two = Mesh("中文 text", Settings() with { ScaleFactor = 2 });
        Assert.Equal(one.VertexCount, two.VertexCount);
        // Glyphs are rendered for twice the scale but placed in the same units; small differences
        // in their boxes are tolerated.
        for (var i = 0; i < one.VertexCount; i++)
            Assert.True(Vector2.Distance(one.GetVertex(i).Position, two.GetVertex(i).Position) < 2.5f, $"vertex {i}");
    }

    /// <summary>
    /// Names the corners in mesh order, clockwise from the top left, so tests can compare edges
    /// without index arithmetic.
    /// </summary>
    private static (Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl) Quad(TextMesh mesh, int quad) => (
        mesh.GetVertex(quad * 4).Position, mesh.GetVertex(quad * 4 + 1).Position,
        mesh.GetVertex(quad * 4 + 2).Position, mesh.GetVertex(quad * 4 + 3).Position);

    private static float Width((Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl) q) => q.tr.X - q.tl.X;
}
