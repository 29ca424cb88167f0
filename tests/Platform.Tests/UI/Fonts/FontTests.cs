/*
 * Runs the font code against a CJK font installed on the machine, from finding the file through
 * extraction and parsing to glyph bitmaps packed in an atlas. GetGlyph and Prepare fill the atlas
 * on demand; its Version, Height and the font's Generation tell whether it was left alone, grew or
 * started over. The tests cannot run without such a font, and the first one needs it to be a
 * collection.
 */
using Platform.UI;

namespace Platform.Tests.UI;

public class FontTests
{
    /// <summary>
    /// Searches again at each read, so the answer follows FontLocator.ConfiguredPath as it stands
    /// at that moment.
    /// </summary>
    private static string SystemFontPath => FontLocator.Find() ?? throw new InvalidOperationException("no CJK font installed");

    [Fact]
    public void The_first_font_of_a_collection_becomes_a_stand_alone_font()
    {
        var collection = File.ReadAllBytes(SystemFontPath);
        // A collection starts with the tag ttcf, while a single TrueType font starts with the
        // bytes 0, 1, 0, 0. Extraction must therefore produce a new header and not just a slice of
        // the input.
        Assert.Equal("ttcf"u8.ToArray(), collection[..4]);
        var font = TrueTypeFile.ExtractFirstFont(collection);
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, font[..4]);
        var parsed = TrueTypeFile.Parse(font);
        Assert.True(parsed.HasGlyph('中'));
        Assert.True(parsed.HasGlyph(0x2014));
        // U+E000 is a private use character, which shows that HasGlyph can also say no.
        Assert.False(parsed.HasGlyph(0xE000));
        // The rasteriser reads the extracted font: Chinese glyphs come out with a bitmap.
        var glyph = Font.FromBytes("test", font).GetGlyph(new GlyphKey('中', 32, false));
        Assert.True(glyph.HasBitmap);
        Assert.InRange(glyph.Width, 20, 32);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(40)]
    [InlineData(5000)]
    public void A_truncated_font_file_is_refused(int length)
    {
        // Lengths 0 and 3 end inside the four-byte signature; 40 and 5000 keep it but lose data
        // that follows. The slice needs a file of at least 5000 bytes.
        var bytes = File.ReadAllBytes(SystemFontPath)[..length];
        Assert.Throws<InvalidDataException>(() => Font.FromBytes("cut", bytes));
    }

    [Fact]
    public void The_configured_font_comes_first_and_a_missing_one_falls_back()
    {
        var dir = Directory.CreateTempSubdirectory();
        // ConfiguredPath is static, so it is saved here and put back in the finally block, even
        // when an assertion fails; otherwise later searches would look in the deleted directory.
        var previous = FontLocator.ConfiguredPath;
        try
        {
            var copy = Path.Combine(dir.FullName, "copy of font.ttc");
            // The source path is read before ConfiguredPath changes, so the copy is made from the
            // font found under the previous setting.
            File.Copy(SystemFontPath, copy);
            FontLocator.ConfiguredPath = copy;
            Assert.Equal(copy, FontLocator.Find());

            FontLocator.ConfiguredPath = Path.Combine(dir.FullName, "absent.ttf");
            Assert.Equal(SystemFontPath, FontLocator.Find());

            var notAFont = Path.Combine(dir.FullName, "text.ttf");
            File.WriteAllText(notAFont, "plain text, not a font");
            FontLocator.ConfiguredPath = notAFont;
            Assert.Equal(SystemFontPath, FontLocator.Find());
        }
        finally
        {
            FontLocator.ConfiguredPath = previous;
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Glyphs_are_packed_without_overlap_and_the_atlas_grows_as_new_characters_appear()
    {
        var font = Font.Load(SystemFontPath);
        var first = font.GetGlyph(new GlyphKey('A', 24, false));
        var heightBefore = font.Atlas.Height;
        var versionBefore = font.Atlas.Version;
        // Printable ASCII and the em dash come with the first use of a size.
        Assert.True(font.GetGlyph(new GlyphKey(0x2014, 24, false)).HasBitmap);
        // An unchanged version shows that the dash was already in the atlas and that asking for it
        // wrote nothing new.
        Assert.Equal(versionBefore, font.Atlas.Version);

        // 1500 ideographs, bold for even codes, are enough to force the atlas to grow.
        var keys = Enumerable.Range(0x4E00, 1500).Select(c => new GlyphKey(c, 40, c % 2 == 0)).ToList();
        font.Prepare(keys);
        Assert.True(font.Atlas.Height > heightBefore);
        // Growing must not disturb a glyph handed out earlier: the same key still yields an equal
        // one.
        Assert.Equal(first, font.GetGlyph(new GlyphKey('A', 24, false)));

        var boxes = keys.Select(font.GetGlyph).Append(first).Where(g => g.HasBitmap)
            .Select(g => (g.AtlasX, g.AtlasY, Right: g.AtlasX + g.Width, Bottom: g.AtlasY + g.Height)).ToList();
        Assert.All(boxes, b => Assert.True(b.Right <= font.Atlas.Width && b.Bottom <= font.Atlas.Height));
        // Glyphs with the same top edge form a row. Sorted by left edge, each must start at or
        // beyond the right edge of the one before; touching is allowed.
        var rows = boxes.GroupBy(b => b.AtlasY).ToList();
        foreach (var row in rows)
        {
            var sorted = row.OrderBy(b => b.AtlasX).ToList();
            for (var i = 1; i < sorted.Count; i++) Assert.True(sorted[i].AtlasX >= sorted[i - 1].Right);
        }
        // The atlas's first pixel stays blank: invisible quads sample it.
        Assert.Equal(0, font.Atlas.Alpha[0]);
    }

    [Fact]
    public void A_full_atlas_starts_over_with_the_glyphs_asked_for_now()
    {
        var font = Font.FromBytes("small", File.ReadAllBytes(SystemFontPath), maxAtlasHeight: 512);
        var first = font.GetGlyph(new GlyphKey('中', 24, false));
        Assert.Equal(0, font.Generation);
        // Many sizes of the same characters, as a window resized again and again asks for.
        for (var size = 30; size < 90 && font.Generation == 0; size += 2)
            font.Prepare(Enumerable.Range(0x4E00, 120).Select(c => new GlyphKey(c, size, false)));
        // The loop stops as soon as the generation leaves 0, so exactly one restart is expected
        // within the limit of 512 rows.
        Assert.Equal(1, font.Generation);
        Assert.True(font.Atlas.Height <= 512);
        var again = font.GetGlyph(new GlyphKey('中', 24, false));
        // Only the sizes are compared, since a restart may place the glyph elsewhere in the atlas.
        Assert.Equal((first.Width, first.Height), (again.Width, again.Height));
        Assert.True(font.GetGlyph(new GlyphKey(0x2014, 24, false)).HasBitmap);
    }

    [Fact]
    public void A_bold_glyph_is_wider_and_advances_further()
    {
        var font = Font.Default;
        var regular = font.GetGlyph(new GlyphKey('中', 30, false));
        var bold = font.GetGlyph(new GlyphKey('中', 30, true));
        // BoldExtra(30) is the exact number of columns that bold adds at size 30; the advance only
        // has to grow.
        Assert.Equal(regular.Width + Font.BoldExtra(30), bold.Width);
        Assert.True(bold.Advance > regular.Advance);
    }
}
