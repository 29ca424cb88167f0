/*
 * Checks how a text label turns its value into mesh quads, when it rebuilds them, and how it
 * measures and wraps lines. Two private subclasses replace the drawn text, and one of them also
 * appends a quad of its own. Reading Mesh brings it up to date, so tests change a property and
 * then read Mesh without stepping a frame. Vertex counts rest on four vertices per drawn glyph,
 * and most labels come from the Label helper at size 30.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public class TextLabelTests : UiTest
{
    /// <summary>A label that draws its text without "[" and "]" and underlines with the em dash, as a hyperlink label would.</summary>
    private sealed class MarkedLabel : Text
    {
        /// <summary>
        /// Counts calls of SetVerticesDirty. Setting up the label raises it too, so a test compares
        /// differences and not absolute numbers.
        /// </summary>
        public int DirtyCount { get; private set; }
        public string Output { get; private set; } = "";

        /// <summary>
        /// Output is derived anew on each dirty mark, so the drawn text follows Value without being
        /// computed during mesh generation.
        /// </summary>
        public override void SetVerticesDirty()
        {
            base.SetVerticesDirty();
            DirtyCount++;
            Output = Value.Replace("[", "").Replace("]", "");
        }

        protected override string TextToDraw => Output;

        /// <summary>
        /// The base call lays down the glyph quads first, so the added quad's vertices come last.
        /// The test relies on this order when it looks up index 36.
        /// </summary>
        protected override void OnPopulateMesh(TextMesh toFill)
        {
            base.OnPopulateMesh(toFill);
            // With no glyphs there is no vertex 3 to take the height from.
            if (toFill.VertexCount == 0) return;
            // The dash mesh is generated for its texture coordinates: the copies keep UV, while
            // colour and position are replaced to form a bar 40 wide and 4 high.
            var dash = GenerateMesh("—");
            var bottom = toFill.GetVertex(3).Position.Y;
            var v = new UIVertex[4];
            for (var i = 0; i < 4; i++) v[i] = dash.GetVertex(i) with { Color = new Color32(36, 64, 180) };
            v[0].Position = new Vector2(0, bottom);
            v[1].Position = new Vector2(40, bottom);
            v[2].Position = new Vector2(40, bottom + 4);
            v[3].Position = new Vector2(0, bottom + 4);
            toFill.AddQuad(v[0], v[1], v[2], v[3]);
        }
    }

    /// <summary>A label whose drawn text is only known after its first change, as a hyperlink label's is.</summary>
    private sealed class LateLabel : Text
    {
        public string? Output { get; set; }
        protected override string? TextToDraw => Output;
    }

    [Fact]
    public void A_label_with_nothing_to_draw_yet_has_an_empty_mesh()
    {
        var label = Box("Late", new Vector2(640, 360), new Vector2(300, 50)).SceneObject.AddComponent<LateLabel>();
        // Output is still null here. That yields no vertices, but the preferred height is already
        // one line.
        Assert.Equal(0, label.Mesh.VertexCount);
        Assert.Equal(label.Font.LineHeight(label.FontSize), label.PreferredHeight, 0.01f);
        label.Output = "中文";
        // Output is a plain property, so setting it does not mark the label dirty; without this
        // call the empty mesh would stay. Two characters then give 2 * 4 = 8 vertices.
        label.SetVerticesDirty();
        Assert.Equal(8, label.Mesh.VertexCount);
    }

    /// <summary>
    /// Makes a label centred on the canvas. The size of 30 matters to callers, which look up glyphs
    /// and line heights at 30, or at 60 on the doubled canvas.
    /// </summary>
    private T Label<T>(string value, Vector2 size) where T : Text, new()
    {
        var rect = Box("Label", new Vector2(640, 360), size);
        var label = rect.SceneObject.AddComponent<T>();
        label.FontSize = 30;
        label.Value = value;
        return label;
    }

    [Fact]
    public void A_subclass_chooses_the_drawn_text_and_adds_quads_of_its_own()
    {
        var label = Label<MarkedLabel>("可阅读[《服务协议》]", new Vector2(600, 100));
        var mesh = label.Mesh;
        // Without the square brackets 3 + 6 = 9 characters remain, and the added quad makes ten.
        // Its first vertex is therefore 9 * 4 = 36.
        Assert.Equal((9 + 1) * 4, mesh.VertexCount);
        Assert.Equal(new Color32(36, 64, 180), mesh.GetVertex(36).Color);
        // The added quad samples the em dash glyph of the label's own font and size.
        var dash = label.Font.GetGlyph(new GlyphKey(0x2014, 30, false));
        Assert.Equal(new Vector2(dash.AtlasX, dash.AtlasY), mesh.GetVertex(36).UV);
    }

    [Fact]
    public void Changing_text_colour_size_or_rectangle_marks_the_mesh_dirty_and_rebuilds_it()
    {
        var label = Label<MarkedLabel>("中文", new Vector2(600, 100));
        // The mesh is built once before the count is taken, so the next read shows that reading a
        // current mesh marks nothing dirty.
        _ = label.Mesh;
        var dirty = label.DirtyCount;
        _ = label.Mesh;
        Assert.Equal(dirty, label.DirtyCount);

        label.Value = "中文字";
        Assert.Equal(4 * 4, label.Mesh.VertexCount);
        label.Color = new Color32(1, 2, 3);
        Assert.Equal(new Color32(1, 2, 3), label.Mesh.GetVertex(0).Color);
        label.FontSize = 40;
        _ = label.Mesh;
        label.RectTransform.SizeDelta = new Vector2(300, 100);
        _ = label.Mesh;
        // Text, colour, size and rectangle were changed once each, and each change adds exactly
        // one dirty mark.
        Assert.Equal(dirty + 4, label.DirtyCount);
    }

    [Fact]
    public void The_mesh_lies_in_label_coordinates_around_the_pivot()
    {
        var label = Label<Text>("中", new Vector2(200, 100));
        label.Alignment = TextAnchor.LowerLeft;
        var centred = label.Mesh.GetVertex(3).Position;
        label.RectTransform.Pivot = new Vector2(0, 0);
        var cornered = label.Mesh.GetVertex(3).Position;
        // Moving the pivot from the centre to the lower-left corner of a 200x100 rectangle shifts
        // label coordinates by half its size, (100, 50).
        Assert.Equal(new Vector2(100, 50), cornered - centred);
        Assert.InRange(cornered.X, 0, 5);
        Assert.InRange(cornered.Y, 0, 15);
    }

    [Fact]
    public void Preferred_height_is_one_line_for_a_short_text_and_grows_with_wrapping()
    {
        var label = Label<Text>("本应用尊重", new Vector2(300, 40));
        var line = label.Font.LineHeight(30);
        Assert.Equal(line, label.PreferredHeight, 0.01f);
        label.Value = "本应用尊重并保护所有用户的个人隐私权，本应用会按照隐私政策的规定使用和披露您的个人信息。";
        // Only the line that fits is drawn; the preferred height counts them all.
        Assert.Single(label.Lines);
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        // The 44 characters are about 30 wide each, so some ten fit into 300 and about five lines
        // result. The range leaves room for the widths of whichever font was found.
        Assert.InRange(label.Lines.Count, 3, 6);
        Assert.Equal(label.Lines.Count * line, label.PreferredHeight, 0.01f);
        Assert.All(label.Lines, l => Assert.True(l.Width <= 300));
    }

    [Fact]
    public void A_label_rebuilds_its_mesh_when_its_font_starts_a_new_atlas()
    {
        // The low atlas limit lets the loop below fill the atlas quickly.
        var font = Font.FromBytes("small", File.ReadAllBytes(FontLocator.Find()!), maxAtlasHeight: 512);
        var label = Label<Text>("中", new Vector2(200, 100));
        label.Font = font;
        // Builds the mesh against the first atlas, so its texture coordinates are out of date once
        // the generation changes.
        _ = label.Mesh;
        // Fills the atlas with 120 glyphs per size until a new generation starts. The sizes are
        // odd, so the label's own glyph at size 30 is never prepared here, although its character
        // lies in the range.
        for (var size = 31; size < 99 && font.Generation == 0; size += 2)
            font.Prepare(Enumerable.Range(0x4E00, 120).Select(c => new GlyphKey(c, size, false)));
        Assert.Equal(1, font.Generation);
        var glyph = font.GetGlyph(new GlyphKey('中', 30, false));
        // Nothing marked the label dirty, so reading Mesh must notice the new generation by
        // itself.
        Assert.Equal(new Vector2(glyph.AtlasX, glyph.AtlasY), label.Mesh.GetVertex(0).UV);
    }

    [Fact]
    public void A_label_on_a_scaled_canvas_rasterises_at_screen_size()
    {
        Canvas.ReferenceResolution = new Vector2(640, 360); // twice as many pixels as canvas units
        var label = Label<Text>("中", new Vector2(200, 100));
        Step(1);
        Assert.Equal(2f, label.GetGenerationSettings(Vector2.One).ScaleFactor);
        var v = label.Mesh.Vertices;
        // Size 30 times the scale of 2 is rasterised at 60. The quad's width is then halved to
        // come back to canvas units.
        var glyph = label.Font.GetGlyph(new GlyphKey('中', 60, false));
        Assert.Equal(glyph.Width / 2f, v[1].Position.X - v[0].Position.X, 0.01f);
    }
}
