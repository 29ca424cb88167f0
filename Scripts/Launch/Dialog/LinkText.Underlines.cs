using System.Numerics;
using Platform;
using Platform.UI;

// Underlines: one em dash quad per link glyph, stretched from one unit left of the glyph to
// one unit right of it at the lowest bottom of the glyphs of its line, so that neighbouring
// segments join into one line.
public partial class LinkText
{
    private void Underline(TextMesh toFill, HyperlinkInfo link, int count, ref UIVertex[]? dash)
    {
        var lefts = new List<Vector2>();
        var rights = new List<Vector2>();
        var lowest = float.MaxValue;
        for (var i = link.startIndex; i < link.endIndex && i < count; i += 4)
        {
            if (link.linefeedIndexList.Contains(i)) AddSegments(toFill, lefts, rights, lowest, ColorOf(link), ref dash);
            lefts.Add(toFill.GetVertex(i + 3).Position);
            rights.Add(toFill.GetVertex(i + 2).Position);
            lowest = Math.Min(lowest, rights[^1].Y);
        }
        AddSegments(toFill, lefts, rights, lowest, ColorOf(link), ref dash);
    }

    private void AddSegments(TextMesh toFill, List<Vector2> lefts, List<Vector2> rights, float y, Color32 color, ref UIVertex[]? dash)
    {
        for (var k = 0; k < lefts.Count; k++)
        {
            dash ??= DashQuad();
            if (dash is null) break;
            var (l, r) = (lefts[k], rights[k]);
            // The segment's corners from (L.x - 1, y) to (R.x + 1, y + 4), given in the mesh's
            // corner order (top left first) so that the quad faces the viewer like every glyph.
            var (left, right, bottom, top) = (l.X - UnderlineOverhang, r.X + UnderlineOverhang, y, y + UnderlineThickness);
            toFill.AddQuad(
                dash[0] with { Position = new Vector2(left, top), Color = color },
                dash[1] with { Position = new Vector2(right, top), Color = color },
                dash[2] with { Position = new Vector2(right, bottom), Color = color },
                dash[3] with { Position = new Vector2(left, bottom), Color = color });
            UnderlineQuadCount++;
        }
        lefts.Clear();
        rights.Clear();
    }

    /// <summary>The four vertices of the em dash glyph at the label's own settings.</summary>
    private UIVertex[]? DashQuad()
    {
        var mesh = GenerateMesh(UnderlineGlyph);
        return mesh.VertexCount < 4 ? null : [mesh.GetVertex(0), mesh.GetVertex(1), mesh.GetVertex(2), mesh.GetVertex(3)];
    }
}
