using Platform.Backends;

namespace Platform.UI;

/// <summary>
/// A TrueType font with one glyph atlas for all its sizes. Glyphs are rasterised on the CPU
/// when first asked for, so that layout and meshes work without a window; a renderer
/// uploads <see cref="Atlas"/> as a texture when its <see cref="GlyphAtlas.Version"/> changes.
/// Glyph lookups may come from any thread (they take a lock); the atlas is read by the
/// renderer on the main thread.
/// </summary>
public sealed class Font
{
    /// <summary>Characters every size has from the start: printable ASCII and the em dash.</summary>
    private static readonly int[] s_baseCodepoints = [.. Enumerable.Range(32, 95), 0x2014];
    private const int IdeographicSpace = 0x3000;
    private const int TabWidthInBlanks = 4;

    private static Font? s_default;
    private static readonly Lock s_defaultGate = new();

    private readonly TrueTypeFile _file;
    private readonly Dictionary<GlyphKey, Glyph> _glyphs = [];
    private readonly HashSet<int> _preparedSizes = [];
    private readonly Lock _gate = new();

    /// <summary>The font's name (its file name when loaded from a file).</summary>
    public string Name { get; }
    /// <summary>The atlas the font's glyphs are rasterised into.</summary>
    public GlyphAtlas Atlas { get; }

    /// <summary>
    /// Changes when the atlas was full and started over: every glyph placed before lies
    /// elsewhere now, so meshes built earlier must be built again.
    /// </summary>
    public int Generation { get; private set; }

    private Font(string name, TrueTypeFile file, GlyphAtlas atlas)
    {
        Name = name;
        _file = file;
        Atlas = atlas;
    }

    /// <summary>
    /// The font with Chinese glyphs found by <see cref="FontLocator"/>, loaded on first use.
    /// </summary>
    public static Font Default
    {
        get
        {
            lock (s_defaultGate)
            {
                if (s_default is not null) return s_default;
                var path = FontLocator.Find() ?? throw new FileNotFoundException(
                    "no font with Chinese glyphs was found; set FontLocator.ConfiguredPath or install fonts-wqy-microhei");
                s_default = Load(path);
                Log.Info($"font: {path}");
                return s_default;
            }
        }
    }

    /// <summary>Loads a .ttf file or the first font of a .ttc collection.</summary>
    public static Font Load(string path) => FromBytes(Path.GetFileName(path), File.ReadAllBytes(path));

    /// <summary>The font in the bytes of a .ttf file or the first font of a .ttc collection.</summary>
    public static Font FromBytes(string name, byte[] fileBytes) => new(name, TrueTypeFile.Parse(fileBytes), new GlyphAtlas());

    /// <summary>A font with an atlas of at most <paramref name="maxAtlasHeight"/> rows (tests use small ones).</summary>
    internal static Font FromBytes(string name, byte[] fileBytes, int maxAtlasHeight) =>
        new(name, TrueTypeFile.Parse(fileBytes), new GlyphAtlas(maxAtlasHeight));

    /// <summary>Whether the font has a glyph for the Unicode code point.</summary>
    public bool HasCharacter(int codepoint) => _file.HasGlyph(codepoint);

    /// <summary>Distance from a line's top to its baseline.</summary>
    public float Ascent(int pixelSize) => pixelSize * (float)_file.Ascender / (_file.Ascender - _file.Descender);

    /// <summary>Distance between the tops of two lines at line spacing 1.</summary>
    public float LineHeight(int pixelSize) =>
        pixelSize * (float)(_file.Ascender - _file.Descender + _file.LineGap) / (_file.Ascender - _file.Descender);

    /// <summary>How many pixels wider a bold glyph's bitmap is than a regular one's.</summary>
    public static int BoldExtra(int pixelSize) => (int)MathF.Ceiling(BoldStrength(pixelSize));

    /// <summary>
    /// How far bold strokes are thickened, in pixels: in proportion to the size, a fraction of
    /// a pixel for small text, so that dense (CJK) glyphs keep their counters open.
    /// </summary>
    internal static float BoldStrength(float size) => size / 24f;

    /// <summary>
    /// How far the pen moves after a character at a size in layout units: straight from the
    /// font's metrics, so a layout is the same whatever pixel size its glyphs are drawn at.
    /// </summary>
    internal float LayoutAdvance(int codepoint, int size, bool bold) =>
        AdvanceOf(codepoint, size) + (bold && HasVisibleOutline(codepoint) ? BoldStrength(size) : 0f);

    /// <summary>The glyph for a key, rasterising it first if needed.</summary>
    public Glyph GetGlyph(GlyphKey key)
    {
        lock (_gate)
        {
            if (!_glyphs.TryGetValue(key, out var glyph))
            {
                Prepare([key]);
                glyph = _glyphs[key];
            }
            return glyph;
        }
    }

    /// <summary>Rasterises every missing glyph of the list in one pass per size.</summary>
    public void Prepare(IEnumerable<GlyphKey> keys)
    {
        lock (_gate) PrepareLocked(keys);
    }

    private void PrepareLocked(IEnumerable<GlyphKey> keys)
    {
        var requested = keys as IReadOnlyCollection<GlyphKey> ?? keys.ToList();
        if (TryPrepare(requested)) return;
        // Many sizes (a window resized again and again) can fill the atlas: start over with
        // what is asked for now; labels rebuild their meshes when they see the new generation.
        Log.Info($"font {Name}: glyph atlas full, starting a new one");
        _glyphs.Clear();
        _preparedSizes.Clear();
        Atlas.Clear();
        Generation++;
        if (!TryPrepare(requested)) throw new InvalidOperationException($"font {Name}: one text needs more glyphs than an atlas holds");
    }

    private bool TryPrepare(IReadOnlyCollection<GlyphKey> keys)
    {
        var missing = new HashSet<GlyphKey>();
        foreach (var key in keys)
        {
            if (key.PixelSize <= 0) throw new ArgumentOutOfRangeException(nameof(keys), "pixel size must be positive");
            if (_preparedSizes.Add(key.PixelSize))
                foreach (var c in s_baseCodepoints) missing.Add(key with { Codepoint = c });
            if (!_glyphs.ContainsKey(key)) missing.Add(key);
        }
        foreach (var group in missing.Where(k => !_glyphs.ContainsKey(k)).GroupBy(k => k.PixelSize))
            if (!TryRasterise(group.Key, [.. group])) return false;
        return true;
    }

    private bool TryRasterise(int pixelSize, List<GlyphKey> keys)
    {
        var drawable = keys.Select(k => k.Codepoint).Where(HasVisibleOutline).Distinct().ToArray();
        var bitmaps = Backend.Current.RasteriseGlyphs(_file.Data, pixelSize, drawable);
        // Tall glyphs first, so that shelves fill with glyphs of similar height.
        foreach (var key in keys.OrderByDescending(k => bitmaps.TryGetValue(k.Codepoint, out var b) ? b.Height : 0))
        {
            if (Place(key, bitmaps.GetValueOrDefault(key.Codepoint)) is not { } glyph) return false;
            _glyphs[key] = glyph;
        }
        return true;
    }

    private bool HasVisibleOutline(int codepoint) => codepoint > 32 && codepoint != IdeographicSpace && _file.HasGlyph(codepoint);

    private Glyph? Place(GlyphKey key, GlyphBitmap? bitmap)
    {
        var advance = AdvanceOf(key.Codepoint, key.PixelSize);
        if (bitmap is null || bitmap.Width == 0 || bitmap.Height == 0)
            return new Glyph(advance, 0, 0, 0, 0, 0, 0);
        var source = bitmap;
        if (key.Bold)
        {
            var strength = BoldStrength(key.PixelSize);
            source = bitmap.Emboldened(strength);
            advance += strength;
        }
        if (!Atlas.TryAdd(source.Width, source.Height, source.Alpha, out var x, out var y)) return null;
        return new Glyph(advance, bitmap.OffsetX, bitmap.OffsetY, source.Width, source.Height, x, y);
    }

    private float AdvanceOf(int codepoint, int pixelSize)
    {
        var scale = (float)pixelSize / (_file.Ascender - _file.Descender);
        if (codepoint == '\t') return TabWidthInBlanks * _file.Advance(' ') * scale;
        if (codepoint == IdeographicSpace && !_file.HasGlyph(codepoint)) return _file.UnitsPerEm * scale;
        return _file.HasGlyph(codepoint) && codepoint >= 32 ? _file.Advance(codepoint) * scale : 0f;
    }
}
