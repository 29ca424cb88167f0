using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Lays out a text and builds its mesh: one quad per drawn character except the blank
/// U+0020 and the line feed (markup was already taken out). Characters without a bitmap
/// (a carriage return, an ideographic space, a character the font lacks) get an invisible
/// quad as wide as the room they take, so that the n-th quad is always the n-th character.
/// </summary>
public sealed class TextGenerator
{
    private const float ItalicSlant = 0.2f;
    private const float Tolerance = 0.01f;

    private readonly List<TextLine> _lines = [];

    /// <summary>The mesh of the last <see cref="Populate"/>.</summary>
    public TextMesh Mesh { get; } = new();
    /// <summary>The lines of the last <see cref="Populate"/> that were kept.</summary>
    public IReadOnlyList<TextLine> Lines => _lines;
    /// <summary>Width of the widest line, wrapping as the settings say.</summary>
    public float PreferredWidth { get; private set; }
    /// <summary>Height of all lines, none truncated.</summary>
    public float PreferredHeight { get; private set; }

    private readonly record struct Placed(StyledChar Char, Glyph Glyph, float Advance);
    private readonly record struct LineSpan(int Start, int End, float Width, float Height, float Ascent);

    /// <summary>Lays out <paramref name="text"/> (none counts as empty) and builds its mesh.</summary>
    public void Populate(string? text, TextGenerationSettings settings)
    {
        text ??= "";
        Mesh.Clear();
        _lines.Clear();
        var chars = Shape(text, settings);
        var lines = BreakLines(chars, settings);
        PreferredWidth = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        PreferredHeight = lines.Sum(l => l.Height);

        var kept = lines;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate && settings.Extents.Y > 0)
        {
            var count = 0;
            var height = 0f;
            while (count < lines.Count && height + lines[count].Height <= settings.Extents.Y + Tolerance)
                height += lines[count++].Height;
            kept = lines.GetRange(0, count);
        }
        Emit(chars, kept, settings);
    }

    /// <summary>The height of a text at the settings' width, as a label would ask for it.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        Populate(text, settings);
        return PreferredHeight;
    }

    /// <summary>The width of the longest line of <paramref name="text"/> when nothing wraps.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        Populate(text, settings with { HorizontalOverflow = HorizontalWrapMode.Overflow });
        return PreferredWidth;
    }

    private static List<Placed> Shape(string text, TextGenerationSettings settings)
    {
        var styled = RichTextParser.Parse(text, settings);
        var font = settings.Font;
        var scale = settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f;
        font.Prepare(styled.Where(c => !c.Continuation).Select(c => Key(c, scale)));
        var placed = new List<Placed>(styled.Count);
        foreach (var c in styled)
        {
            if (c.Continuation || c.Char == '\n')
            {
                placed.Add(new Placed(c, default, 0f));
                continue;
            }
            // The layout runs on the font's own metrics, in layout units, so that it wraps the
            // same at any scale; the glyph is the bitmap drawn for the screen's pixel size.
            placed.Add(new Placed(c, font.GetGlyph(Key(c, scale)), font.LayoutAdvance(c.Codepoint, c.Size, c.Bold)));
        }
        return placed;
    }

    private static GlyphKey Key(StyledChar c, float scale) =>
        new(c.Codepoint, PixelSize(c.Size, scale), c.Bold);

    private static int PixelSize(int size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

    private static List<LineSpan> BreakLines(List<Placed> chars, TextGenerationSettings settings)
    {
        var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap && settings.Extents.X > 0;
        var maxWidth = settings.Extents.X + Tolerance;
        var lines = new List<LineSpan>();
        var start = 0;
        var width = 0f;          // up to the current character, trailing blanks included
        var breakAt = -1;        // latest index a new line may start at
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.Char.Char == '\n')
            {
                lines.Add(Measure(chars, start, i, settings));
                start = i + 1;
                width = 0;
                breakAt = -1;
                continue;
            }
            if (i > start && LineBreaking.CanBreakBetween(chars[i - 1].Char, c.Char))
                breakAt = i;
            // A blank never pushes a line over: it hangs past the edge.
            if (wrap && c.Char.Char != ' ' && i > start && width + c.Advance > maxWidth && VisibleWidth(chars, start, i) > 0)
            {
                var next = breakAt > start ? breakAt : i;
                lines.Add(Measure(chars, start, next, settings));
                start = next;
                breakAt = -1;
                width = 0;
                for (var k = start; k < i; k++) width += chars[k].Advance;
            }
            width += c.Advance;
        }
        lines.Add(Measure(chars, start, chars.Count, settings));
        return lines;
    }

    private static float VisibleWidth(List<Placed> chars, int start, int end)
    {
        while (end > start && chars[end - 1].Char.Char == ' ') end--;
        var width = 0f;
        for (var i = start; i < end; i++) width += chars[i].Advance;
        return width;
    }

    private static LineSpan Measure(List<Placed> chars, int start, int end, TextGenerationSettings settings)
    {
        var font = settings.Font;
        // The largest size on a line sets its height; an empty line keeps the label's size.
        var size = end > start ? 0 : settings.FontSize;
        for (var i = start; i < end; i++) size = Math.Max(size, chars[i].Char.Size);
        return new LineSpan(start, end, VisibleWidth(chars, start, end), font.LineHeight(size) * settings.LineSpacing, font.Ascent(size));
    }

    private void Emit(List<Placed> chars, List<LineSpan> lines, TextGenerationSettings settings)
    {
        var extents = settings.Extents;
        var left = -settings.Pivot.X * extents.X;
        var bottom = -settings.Pivot.Y * extents.Y;
        var top = bottom + extents.Y;
        var blockHeight = lines.Sum(l => l.Height);
        var y = settings.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => top,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => bottom + (extents.Y + blockHeight) / 2,
            _ => bottom + blockHeight,
        };
        var scale = settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f;
        foreach (var line in lines)
        {
            var x = settings.Alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => left,
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => left + (extents.X - line.Width) / 2,
                _ => left + extents.X - line.Width,
            };
            // Whole pixels keep glyph bitmaps sharp.
            x = MathF.Round(x * scale) / scale;
            var baseline = MathF.Round((y - line.Ascent) * scale) / scale;
            _lines.Add(new TextLine(line.Start, y, line.Height, line.Width));
            for (var i = line.Start; i < line.End; i++)
            {
                var c = chars[i];
                if (c.Char.Char != ' ')
                    AddQuad(c, x, baseline, scale, settings.Font);
                x += c.Advance;
            }
            y -= line.Height;
        }
    }

    private void AddQuad(Placed c, float penX, float baseline, float scale, Font font)
    {
        // Bitmap offsets are measured from the top of a line at the bitmap's own pixel size.
        var ascent = font.Ascent(PixelSize(c.Char.Size, scale)) / scale;
        var color = c.Char.Color;
        if (!c.Glyph.HasBitmap)
        {
            // Invisible: it samples the atlas's blank corner, whatever colour it is given later.
            var l = new Vector2(penX, baseline + ascent);
            var r = new Vector2(penX + c.Advance, baseline + ascent);
            Mesh.AddQuad(new(l, color, Vector2.Zero), new(r, color, Vector2.Zero),
                new(r with { Y = baseline }, color, Vector2.Zero), new(l with { Y = baseline }, color, Vector2.Zero));
            return;
        }
        var g = c.Glyph;
        var x0 = penX + g.OffsetX / scale;
        var x1 = x0 + g.Width / scale;
        var y0 = baseline + ascent - g.OffsetY / scale;
        var y1 = y0 - g.Height / scale;
        var slantTop = c.Char.Italic ? (y0 - baseline) * ItalicSlant : 0f;
        var slantBottom = c.Char.Italic ? (y1 - baseline) * ItalicSlant : 0f;
        Mesh.AddQuad(
            new(new Vector2(x0 + slantTop, y0), color, new Vector2(g.AtlasX, g.AtlasY)),
            new(new Vector2(x1 + slantTop, y0), color, new Vector2(g.AtlasX + g.Width, g.AtlasY)),
            new(new Vector2(x1 + slantBottom, y1), color, new Vector2(g.AtlasX + g.Width, g.AtlasY + g.Height)),
            new(new Vector2(x0 + slantBottom, y1), color, new Vector2(g.AtlasX, g.AtlasY + g.Height)));
    }
}
