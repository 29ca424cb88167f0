/*
 * Checks how a LinkText label turns link markup into vertex ranges, click boxes and underline
 * quads. Label builds a label on a canvas of the headless engine and collects the names of clicked
 * links in _clicked. Most tests read Mesh first and then inspect Links, whose indexes count
 * vertices, four to a quad. Click turns a point in the label's own coordinates, the ones the boxes
 * use, into a screen click and runs frames until it is handled.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace LaunchScreen.Tests;

/// <summary>Links in a label: where their quads are, their boxes per line, their underlines and their clicks.</summary>
[Collection(LaunchCollection.Name)]
public sealed class LinkTextTests : IDisposable
{
    private readonly Engine _engine = Engine.CreateHeadless(0.25f);
    private readonly List<string> _clicked = [];

    public LinkTextTests() => Platform.Screen.SetSize(1280, 720);

    public void Dispose() => _engine.Dispose();

    private LinkText Label(string text, float width, int fontSize = 30)
    {
        var canvas = UIBuilder.CreateCanvas("Canvas");
        var rect = UIBuilder.CreateRect(canvas.SceneObject, "Links", Vector2.Zero, new Vector2(640, 360), new Vector2(width, 400));
        var label = rect.SceneObject.AddComponent<LinkText>();
        label.FontSize = fontSize;
        // Overflow keeps wrapped or extra lines drawn whatever the label's height; the test about
        // missing room switches this to Truncate itself.
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.Value = text;
        label.onHyperlinkClick = _clicked.Add;
        return label;
    }

    private void Click(LinkText label, Vector2 local)
    {
        Input.SimulateClick(label.RectTransform.LocalToScreen(local));
        _engine.Step();
        _engine.Step();
    }

    /// <summary>
    /// Gives the atlas corner that a quad's first vertex carries when it shows this character, so
    /// comparing UVs tells which glyph was drawn. The pattern "is var g" always matches and only
    /// names the glyph inside the expression.
    /// </summary>
    private static Vector2 Uv(LinkText label, char c) =>
        label.Font.GetGlyph(new GlyphKey(c, label.FontSize, false)) is var g ? new Vector2(g.AtlasX, g.AtlasY) : default;

    [Fact]
    public void Two_links_count_the_blanks_line_feeds_and_tags_before_them()
    {
        const string text = "<b>看</b> <i>这</i>\n<size=40>里</size>: <link=one>第一</link> 和 <b>\n</b><color=#00FF00>的</color><link=two>第二</link>";
        var label = Label(text, 1000);
        var mesh = label.Mesh;

        Assert.Equal(["one", "two"], label.Links.Select(l => l.name));
        // Before "one": 看 这 里 : make four quads. Between them only 和 and 的 do.
        Assert.Equal((16, 24), (label.Links[0].startIndex, label.Links[0].endIndex));
        // 和 and 的 add two quads after the first link, so the second starts at 24 + 2 * 4 = 32 and
        // its two glyphs end at 40. The end index is exclusive.
        Assert.Equal((32, 40), (label.Links[1].startIndex, label.Links[1].endIndex));
        foreach (var link in label.Links)
        {
            Assert.Equal(Uv(label, '第'), mesh.GetVertex(link.startIndex).UV);
            Assert.Equal(label.innerTextColor, mesh.GetVertex(link.startIndex).Color);
            Assert.Single(link.boxes);
        }
        // Four before the exclusive end is the first vertex of the link's last glyph.
        Assert.Equal(Uv(label, '二'), mesh.GetVertex(label.Links[1].endIndex - 4).UV);
        // Vertex 28 begins 的, which stands between the links and must keep its own colour rather
        // than the link colour.
        Assert.NotEqual(label.innerTextColor, mesh.GetVertex(28).Color);
    }

    /// <summary>
    /// Within a link's text every character takes four indexes, even those that draw nothing. The
    /// inner text has 3 + 3 + 4 = 10 characters, so the first link ends at 40 and the second starts
    /// there, although only 甲 and 乙 are visible.
    /// </summary>
    [Fact]
    public void Blanks_and_tags_inside_the_first_links_text_count_as_glyphs_for_the_second()
    {
        var label = Label("<link=one><b>甲 乙</b></link><link=two>丙</link>", 1000);
        var inside = "<b>甲 乙</b>".Length;
        Assert.Equal(4 * inside, label.Links[0].endIndex);
        Assert.Equal(4 * inside, label.Links[1].startIndex);
    }

    [Fact]
    public void A_valid_link_is_drawn_as_its_visible_text_alone()
    {
        var label = Label("请阅读<link=terms>《条款》</link>。", 800);
        Assert.Equal("请阅读《条款》。", label.OutputText);
        Assert.Equal("请阅读<link=terms>《条款》</link>。", label.GetHyperlinkInfo);
        Assert.Equal((8 + 4) * 4, label.Mesh.VertexCount); // eight glyphs and four underline quads
        Assert.Equal(4, label.UnderlineQuadCount);

        // Each segment is 4 units high, from 1 unit left of its glyph to 1 unit right of it, and
        // its corners come in the order of every glyph quad, top left first.
        var mesh = label.Mesh;
        var glyph = label.Links[0].startIndex;
        // Underline quads follow all the glyph quads, so the first one starts after eight glyphs,
        // at vertex 32.
        var segment = 8 * 4;
        var (tl, tr, br, bl) = (mesh.GetVertex(segment).Position, mesh.GetVertex(segment + 1).Position, mesh.GetVertex(segment + 2).Position, mesh.GetVertex(segment + 3).Position);
        // Vertices run top left, top right, bottom right, bottom left, so glyph + 3 is the glyph's
        // bottom-left corner and glyph + 2 its bottom-right.
        Assert.Equal(mesh.GetVertex(glyph + 3).Position.X - 1, tl.X, 3);
        Assert.Equal(mesh.GetVertex(glyph + 2).Position.X + 1, tr.X, 3);
        Assert.Equal((4f, 4f), (tl.Y - bl.Y, tr.Y - br.Y));
        Assert.Equal((tl.X, tr.X), (bl.X, br.X));
        // The underline is textured with the glyph of the long dash, so its quad carries that
        // glyph's atlas corner.
        Assert.Equal(Uv(label, '—'), mesh.GetVertex(segment).UV);
    }

    [Fact]
    public void A_link_that_wraps_gets_a_box_and_an_underline_on_each_line_and_answers_on_both()
    {
        var label = Label("请点击<link=more>这里查看更多的说明文字内容</link>。", 300);
        var mesh = label.Mesh;
        var link = Assert.Single(label.Links);

        Assert.Equal(2, link.boxes.Count);
        Assert.Equal(2, link.linefeedIndexList.Count);
        // The list holds one start index per line of the link, and the first is the start of the
        // link itself.
        Assert.Equal(link.startIndex, link.linefeedIndexList[0]);
        Assert.True(link.boxes[1].YMax <= link.boxes[0].YMin + 0.5f, "the second box lies below the first");
        // One segment is drawn under each of the link's 13 characters, whichever line it falls on.
        Assert.Equal(13, label.UnderlineQuadCount);

        // Each line's underline runs along the lowest bottom of that line's glyphs.
        var underlines = Enumerable.Range(0, label.UnderlineQuadCount).Select(q => mesh.GetVertex(mesh.VertexCount - 4 * (label.UnderlineQuadCount - q))).ToArray();
        // The top-left corner of a segment lies 4 units above the line's lowest bottom.
        var heights = underlines.Select(v => v.Position.Y - 4).Distinct().ToArray();
        // Distinct compares the floats exactly, so the 13 segments must share precisely two
        // heights, the first line's coming first.
        Assert.Equal(2, heights.Length);
        Assert.Equal(link.boxes[0].YMin, heights[0], 3);
        Assert.Equal(link.boxes[1].YMin, heights[1], 3);

        _engine.Step();
        Click(label, link.boxes[0].Center);
        Click(label, link.boxes[1].Center);
        // This point lies 30 units to the right of the second box and must add no third entry.
        Click(label, new Vector2(link.boxes[1].XMax + 30, link.boxes[1].Center.Y));
        Assert.Equal(["more", "more"], _clicked);
    }

    [Fact]
    public void A_box_takes_its_left_and_bottom_edges_but_not_its_right_and_top_edges()
    {
        var label = Label("<link=edge>边界</link>", 800);
        // The mesh is read only for its effect, so that it has been built before the boxes are
        // used.
        _ = label.Mesh;
        var box = label.Links[0].boxes[0];
        _engine.Step();
        // Of the three clicks only this corner, on the left and bottom edges, may hit. With such
        // half-open boxes, two boxes that touch never both claim a point.
        Click(label, box.Min);
        Click(label, new Vector2(box.XMax, box.Center.Y));
        Click(label, new Vector2(box.Center.X, box.YMax));
        Assert.Equal(["edge"], _clicked);
    }

    [Theory]
    [InlineData("看<link=服务 协议>《服务协议》</link>。")]
    [InlineData("看<link=>空</link>。")]
    [InlineData("看<link=a\nb>换行</link>。")]
    public void A_link_markup_whose_name_is_empty_or_holds_a_blank_is_drawn_with_its_tags_and_is_no_link(string text)
    {
        var label = Label(text, 1200, fontSize: 20);
        var mesh = label.Mesh;
        Assert.Empty(label.Links);
        Assert.Equal(text, label.OutputText);
        // Without a valid link the tags are drawn as plain characters, and only blanks and line
        // feeds make no quad. 看<link=>空</link>。 has 1 + 7 + 1 + 7 + 1 = 17 such characters, which
        // gives 68 vertices and no underline.
        var drawn = text.Count(c => c is not (' ' or '\n'));
        Assert.Equal(4 * drawn, mesh.VertexCount);
    }

    /// <summary>
    /// Covers an unclosed link, a lone end tag, nested links, unknown tags and bad values, stray
    /// angle brackets, and a run of 500 brackets on either side of a link tag.
    /// </summary>
    public static TheoryData<string> BrokenMarkup => new()
    {
        "未闭合的<link=a>链接",
        "</link>只有结束标签",
        "<link=a><link=b>套</link></link>",
        "<unknown>未知标签</unknown><color=>空颜色</color><size=abc>坏字号</size>",
        "<<<>>><link=x>>></link>",
        new string('<', 500) + "link=" + new string('>', 500),
    };

    [Theory]
    [MemberData(nameof(BrokenMarkup))]
    public void Broken_markup_is_drawn_as_text_without_a_crash(string text)
    {
        var label = Label(text, 600, fontSize: 20);
        var mesh = label.Mesh;
        Assert.True(mesh.VertexCount > 0);
        // Some of these texts may still yield a link, so the test does not forbid it and only
        // demands boxes without a negative size.
        foreach (var link in label.Links)
            Assert.All(link.boxes, b => Assert.True(b.Width >= 0 && b.Height >= 0));
    }

    [Fact]
    public void A_link_the_label_has_no_room_for_gets_no_box_and_no_underline()
    {
        var label = Label("第一行\n第二行\n<link=far>第三行</link>", 400);
        // Both changes must come before Mesh is read. A height of 40 has room for one line at size
        // 30, so only the three glyphs of the first line are drawn: 3 * 4 = 12 vertices.
        label.VerticalOverflow = VerticalWrapMode.Truncate;
        label.RectTransform.SizeDelta = new Vector2(400, 40);
        var mesh = label.Mesh;
        Assert.Equal(12, mesh.VertexCount);
        // The link stays in the list although none of it is drawn; only its boxes and underline
        // are missing.
        Assert.Empty(label.Links[0].boxes);
        Assert.Equal(0, label.UnderlineQuadCount);
    }
}
