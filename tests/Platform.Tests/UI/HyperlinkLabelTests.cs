/*
 * Exercises a Text subclass that turns link tags into coloured, underlined and clickable glyphs.
 * Setting Value strips the tags and computes each link's vertex range; building the mesh then
 * colours that range, records one box per line and appends the underlines; a click is looked up in
 * those boxes. Boxes and LineStarts are therefore filled only once Mesh has been read, which the
 * tests do first. The ranges hold only while each counted character owns exactly four vertices.
 */
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>
/// A label with clickable links built the way a launch screen's hyperlink label is built on
/// this toolkit: it finds a link's quads by counting the characters before it (blanks, line
/// feeds and rich-text tags make no quad), finds its lines by comparing the same corner of
/// neighbouring quads, underlines it with em dash quads and hit-tests clicks in local
/// coordinates. The toolkit must keep the mesh exactly as that counting assumes.
/// </summary>
public class HyperlinkLabelTests : UiTest
{
    /// <summary>
    /// Mixes the hard cases: ideographic spaces and the carriage return own quads, while the line
    /// feed and the colour tags do not.
    /// </summary>
    private const string Consent =
        "\u3000\u3000本应用尊重并保护所有用户的个人隐私权，本应用会按照隐私政策的规定使用和披露您的个人信息。\r\n"
        + "可阅读<color=green><link=服务协议>《服务协议》</link></color>和<color=green><link=隐私政策>《隐私政策》</link></color>。";

    /// <summary>
    /// Start and End are vertex indices, four per glyph, with End exclusive. Boxes are in the
    /// label's local coordinates, and LineStarts holds the vertex index at which each line of the
    /// link begins.
    /// </summary>
    private sealed class Link(int start, int end, string name)
    {
        public int Start { get; } = start;
        public int End { get; } = end;
        public string Name { get; } = name;
        public List<Rect> Boxes { get; } = [];
        public List<int> LineStarts { get; } = [];
    }

    private sealed class HyperlinkLabel : Text, IPointerClickHandler
    {
        /// <summary>
        /// Group 1 is the name, which may hold no blank, line feed or closing bracket. Group 2 is
        /// the visible text, matched lazily so that two links do not merge; Singleline lets it run
        /// over a line feed.
        /// </summary>
        private static readonly Regex s_link = new("<link=([^>\\n\\s]+)>(.*?)(</link>)", RegexOptions.Singleline);
        private static readonly Color32 s_linkColor = new(36, 64, 180);
        private string _output = "";

        public List<Link> Links { get; } = [];
        public List<string> Clicked { get; } = [];
        public int UnderlineQuads { get; private set; }

        /// <summary>
        /// Parses the value whenever the vertices are invalidated, so the drawn text and the link
        /// ranges change together.
        /// </summary>
        public override void SetVerticesDirty()
        {
            base.SetVerticesDirty();
            _output = StripLinks(Value);
        }

        protected override string TextToDraw => _output;

        /// <summary>
        /// Copies the text without its link tags and notes where each link's glyphs will lie in the
        /// mesh. Other markup stays in the output, because the layout still has to apply it.
        /// </summary>
        private string StripLinks(string text)
        {
            var output = new StringBuilder();
            Links.Clear();
            var read = 0;
            // Running total, over the pieces before a link, of the characters in the output that
            // make no quad.
            var notGlyphs = 0;
            foreach (Match match in s_link.Matches(text))
            {
                var piece = text[read..match.Index];
                output.Append(piece);
                notGlyphs += piece.Count(c => c is ' ' or '\n');
                // The tags are matched in lower case only, just as the text layout treats an
                // upper-case tag as plain text.
                foreach (var tag in new[] { "b", "i" })
                    notGlyphs += Removed(piece, p => p.Replace($"<{tag}>", "")) + Removed(piece, p => p.Replace($"</{tag}>", ""));
                foreach (var tag in new[] { "color", "size" })
                    notGlyphs += Removed(piece, p => Regex.Replace(p, $"<{tag}=(.*?)>", "")) + Removed(piece, p => p.Replace($"</{tag}>", ""));
                // For the consent text's first link the output holds 64 characters, of which 14
                // make no glyph (a line feed and the 13 of the colour tag). That leaves 50 glyphs,
                // so the link starts at vertex 200 and its six characters end at 224.
                var glyphs = output.Length - notGlyphs;
                var visible = match.Groups[2].Value;
                Links.Add(new Link(4 * glyphs, 4 * (glyphs + visible.Length), match.Groups[1].Value));
                output.Append(visible);
                read = match.Index + match.Length;
            }
            output.Append(text[read..]);
            return output.ToString();
        }

        /// <summary>
        /// Counts the characters a removal takes out, so repeated tags are all included; one
        /// opening tag for green yields 13.
        /// </summary>
        private static int Removed(string piece, Func<string, string> remove) => piece.Length - remove(piece).Length;

        protected override void OnPopulateMesh(TextMesh toFill)
        {
            base.OnPopulateMesh(toFill);
            // Taken before any underline is added, so the loops below see glyph vertices only.
            var count = toFill.VertexCount;
            UnderlineQuads = 0;
            foreach (var link in Links)
            {
                // The mesh can be populated again for the same links, so results of an earlier
                // pass are dropped.
                link.Boxes.Clear();
                link.LineStarts.Clear();
                // The link's first glyph was not drawn, for instance because its line was
                // truncated; the link keeps no box and cannot be clicked.
                if (link.Start >= count) continue;
                var min = toFill.GetVertex(link.Start).Position;
                var max = min;
                link.LineStarts.Add(link.Start);
                for (var i = link.Start; i < link.End && i < count; i++)
                {
                    var vertex = toFill.GetVertex(i);
                    // Only the colour changes, which overrides that of an enclosing colour tag;
                    // position and UV stay.
                    toFill.SetVertex(i, vertex with { Color = s_linkColor });
                    var p = vertex.Position;
                    // Only a glyph's first corner is compared with the same corner of the glyph
                    // before it. With y growing upwards, a corner both further left and lower
                    // means that a new line has begun, so the box so far is closed.
                    if (i > 4 && (i - link.Start) % 4 == 0)
                    {
                        var previous = toFill.GetVertex(i - 4).Position;
                        if (p.X < previous.X && p.Y < previous.Y)
                        {
                            link.Boxes.Add(Rect.FromMinMax(min, max));
                            link.LineStarts.Add(i);
                            min = max = p;
                            continue;
                        }
                    }
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
                // A line break closes the boxes before it; the last line has none after it and is
                // closed here.
                link.Boxes.Add(Rect.FromMinMax(min, max));
            }
            // Underlines go behind all glyph quads, so the vertex ranges of the links stay valid.
            foreach (var link in Links.Where(l => l.Start < count))
                Underline(toFill, link, count);
        }

        /// <summary>
        /// Collects the bottom corners of the link's glyphs and hands them to Segments at each line
        /// start and once at the end, so each line is underlined separately. At the very first
        /// glyph the lists are empty and nothing is added.
        /// </summary>
        private void Underline(TextMesh toFill, Link link, int count)
        {
            var lefts = new List<Vector2>();
            var rights = new List<Vector2>();
            var lowest = float.MaxValue;
            for (var i = link.Start; i < link.End && i < count; i += 4)
            {
                if (link.LineStarts.Contains(i))
                    Segments(toFill, lefts, rights, lowest);
                // Corner 3 is the bottom left and corner 2 the bottom right of a glyph.
                lefts.Add(toFill.GetVertex(i + 3).Position);
                rights.Add(toFill.GetVertex(i + 2).Position);
                lowest = Math.Min(lowest, rights[^1].Y);
            }
            Segments(toFill, lefts, rights, lowest);
        }

        /// <summary>
        /// Adds one dash quad per glyph, all at the same y, so the underline stays level under
        /// glyphs of different depth. Each reaches one unit past its glyph on both sides to close
        /// gaps. The lists are emptied for the next line.
        /// </summary>
        private void Segments(TextMesh toFill, List<Vector2> lefts, List<Vector2> rights, float y)
        {
            for (var k = 0; k < lefts.Count; k++)
            {
                // The dash mesh supplies the UVs of the em dash; its positions and colour are
                // replaced.
                var dash = GenerateMesh("—");
                var (l, r) = (lefts[k], rights[k]);
                toFill.AddQuad(
                    dash.GetVertex(0) with { Position = new Vector2(l.X - 1, y), Color = s_linkColor },
                    dash.GetVertex(1) with { Position = new Vector2(r.X + 1, y), Color = s_linkColor },
                    dash.GetVertex(2) with { Position = new Vector2(r.X + 1, y + 4), Color = s_linkColor },
                    dash.GetVertex(3) with { Position = new Vector2(l.X - 1, y + 4), Color = s_linkColor });
                UnderlineQuads++;
            }
            lefts.Clear();
            rights.Clear();
        }

        public void OnPointerClick(PointerEventData eventData)
        {
            // The position of the press counts, converted to the local space of the boxes. The
            // first link that contains it is reported, so one click adds at most one name.
            if (!RectTransform.ScreenPointToLocal(eventData.PressPosition, out var local)) return;
            foreach (var link in Links)
            {
                if (link.Boxes.Any(box => box.Contains(local)))
                {
                    Clicked.Add(link.Name);
                    return;
                }
            }
        }
    }

    private HyperlinkLabel Label(string value, Vector2 size)
    {
        var rect = Box("Links", new Vector2(640, 360), size);
        var label = rect.SceneObject.AddComponent<HyperlinkLabel>();
        label.FontSize = 30;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.Value = value;
        return label;
    }

    private static Vector2 ScreenOf(Text label, Vector2 local) => label.RectTransform.LocalToScreen(local);

    /// <summary>
    /// The pattern matches any glyph and serves only to name it, so the default is not reached.
    /// Mesh UVs are in atlas pixels, which makes the glyph's corner directly comparable.
    /// </summary>
    private static Vector2 Uv(Text label, char c) =>
        label.Font.GetGlyph(new GlyphKey(c, label.FontSize, false)) is var g ? new Vector2(g.AtlasX, g.AtlasY) : default;

    [Fact]
    public void The_consent_texts_links_find_their_own_glyphs_behind_ideographic_spaces_and_a_carriage_return()
    {
        var label = Label(Consent, new Vector2(800, 300));
        var mesh = label.Mesh;

        Assert.Equal(["服务协议", "隐私政策"], label.Links.Select(l => l.Name));
        foreach (var link in label.Links)
        {
            Assert.Equal(Uv(label, '《'), mesh.GetVertex(link.Start).UV);
            Assert.Equal(Uv(label, '》'), mesh.GetVertex(link.End - 4).UV);
            Assert.Single(link.Boxes);
        }
        // Both links have names of four characters, so one template gives the length of the markup
        // for both. The spaces and the carriage return remain counted.
        var glyphs = (Consent.Length - 2 * "<color=green><link=服务协议></link></color>".Length) - 1; // the line feed
        // Two links of six visible characters each, brackets included.
        Assert.Equal(12, label.UnderlineQuads);
        Assert.Equal((glyphs + label.UnderlineQuads) * 4, mesh.VertexCount);
    }

    [Fact]
    public void A_click_on_a_link_reports_its_name_and_a_click_beside_it_nothing()
    {
        var label = Label(Consent, new Vector2(800, 300));
        // Reading the mesh fills the boxes that the next lines use.
        _ = label.Mesh;
        var links = label.Links;
        // The midpoint between the first box's upper right corner and the second box's left edge
        // at the first box's bottom: halfway across the gap, at mid height.
        var between = (links[0].Boxes[0].Max + new Vector2(links[1].Boxes[0].XMin, links[0].Boxes[0].YMin)) / 2;
        Step(1);

        Click(ScreenOf(label, links[1].Boxes[0].Center));
        Click(ScreenOf(label, between));
        Click(ScreenOf(label, links[0].Boxes[0].Center));
        Assert.Equal(["隐私政策", "服务协议"], label.Clicked);
    }

    [Fact]
    public void A_link_that_wraps_gets_a_box_and_an_underline_on_each_line_and_answers_on_both()
    {
        // Three glyphs precede the link and 13 belong to it, so its range is 12 to 64. At size 30
        // a width of 200 holds about six, which forces a wrap.
        var label = Label("请点击<link=more>这里查看更多的说明文字内容</link>。", new Vector2(200, 300));
        var mesh = label.Mesh;
        var link = Assert.Single(label.Links);
        Assert.True(link.Boxes.Count >= 2, $"{link.Boxes.Count} boxes");
        Assert.Equal(link.Boxes.Count, link.LineStarts.Count);
        // Each line start is the first glyph of a line of the label.
        var lineStartQuads = label.Lines.Select(l => l.StartCharIndex).ToHashSet();
        // The link itself starts in mid-line, so its first entry is skipped. Dividing by four
        // gives a character index here, because the drawn text has no blanks or tags.
        Assert.All(link.LineStarts.Skip(1), i => Assert.Contains(i / 4, lineStartQuads));
        // Boxes lie one below the other, each holding every glyph of its line.
        for (var b = 1; b < link.Boxes.Count; b++) Assert.True(link.Boxes[b].YMax <= link.Boxes[b - 1].YMin + 0.5f);
        Assert.Equal(13, label.UnderlineQuads);
        // Underline quads are the last in the mesh, so this is the first vertex of the first one.
        // It sits at the line's lowest glyph bottom and so cannot lie above the bottom left corner
        // of the link's first glyph.
        var underlines = mesh.VertexCount - 4 * label.UnderlineQuads;
        Assert.True(mesh.GetVertex(underlines).Position.Y <= mesh.GetVertex(link.Start + 3).Position.Y);
        Step(1);

        foreach (var box in link.Boxes) Click(ScreenOf(label, box.Center));
        Assert.Equal(Enumerable.Repeat("more", link.Boxes.Count), label.Clicked);
    }

    [Fact]
    public void A_link_on_a_line_the_label_has_no_room_for_gets_no_box()
    {
        var label = Label("第一行\n第二行\n<link=far>第三行</link>", new Vector2(400, 40));
        label.VerticalOverflow = VerticalWrapMode.Truncate;
        var mesh = label.Mesh;
        // Only the three glyphs of the first line fit. The link would start at vertex 24, beyond
        // the 12 that exist.
        Assert.Equal(12, mesh.VertexCount);
        Assert.Empty(label.Links[0].Boxes);
    }
}
