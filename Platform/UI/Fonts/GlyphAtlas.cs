namespace Platform.UI;

/// <summary>
/// One coverage bitmap (one byte of alpha per pixel) holding every glyph a font has
/// rasterised, packed on shelves. Placed glyphs never move: the atlas only grows downwards,
/// so texture coordinates in pixels stay valid until <see cref="Clear"/>; <see cref="Version"/>
/// tells a renderer that its copy is stale.
/// </summary>
public sealed class GlyphAtlas : Backends.IGlyphAtlasPixels
{
    /// <summary>The atlas's fixed width in pixels.</summary>
    public const int AtlasWidth = 2048;
    private const int InitialHeight = 256;
    private const int DefaultMaxHeight = 8192;
    private readonly int _maxHeight;
    /// <summary>Blank pixels around each glyph, so that filtering never samples a neighbour.</summary>
    public const int Padding = 2;

    private readonly List<Shelf> _shelves = [];
    private int _usedHeight;

    /// <summary>The width in pixels (<see cref="AtlasWidth"/>).</summary>
    public int Width => AtlasWidth;
    /// <summary>The height in pixels; it grows as glyphs are added.</summary>
    public int Height { get; private set; } = InitialHeight;
    /// <summary>Row-major alpha, <see cref="Width"/> × <see cref="Height"/>.</summary>
    public byte[] Alpha { get; private set; } = new byte[AtlasWidth * InitialHeight];
    /// <summary>Changes whenever pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>An empty atlas that grows to at most <paramref name="maxHeight"/> rows.</summary>
    public GlyphAtlas(int maxHeight = DefaultMaxHeight) => _maxHeight = Math.Max(InitialHeight, maxHeight);

    private sealed class Shelf(int y, int height)
    {
        public int Y { get; } = y;
        public int Height { get; } = height;
        public int NextX { get; set; } = Padding;
    }

    /// <summary>Copies a glyph bitmap into free space; false when the atlas has no room left.</summary>
    public bool TryAdd(int width, int height, ReadOnlySpan<byte> alpha, out int x, out int y)
    {
        if (width + 2 * Padding > AtlasWidth) throw new ArgumentOutOfRangeException(nameof(width), "glyph wider than the atlas");
        x = y = 0;
        var shelf = FindShelf(width, height) ?? OpenShelf(height);
        if (shelf is null) return false;
        x = shelf.NextX;
        y = shelf.Y;
        shelf.NextX += width + Padding;
        for (var row = 0; row < height; row++)
            alpha.Slice(row * width, width).CopyTo(Alpha.AsSpan((shelf.Y + row) * AtlasWidth + x));
        Version++;
        return true;
    }

    /// <summary>Forgets every glyph and shrinks back to the initial size.</summary>
    public void Clear()
    {
        _shelves.Clear();
        _usedHeight = 0;
        Height = InitialHeight;
        Alpha = new byte[AtlasWidth * InitialHeight];
        Version++;
    }

    private Shelf? FindShelf(int width, int height)
    {
        foreach (var shelf in _shelves)
        {
            // A glyph much smaller than a shelf would waste its height; it gets a shelf of its own.
            var fits = height <= shelf.Height && height * 4 >= shelf.Height * 3 - 4;
            if (fits && shelf.NextX + width + Padding <= AtlasWidth) return shelf;
        }
        return null;
    }

    private Shelf? OpenShelf(int height)
    {
        var y = _usedHeight + Padding;
        while (y + height + Padding > Height)
            if (!TryGrow()) return null;
        var shelf = new Shelf(y, height);
        _shelves.Add(shelf);
        _usedHeight = y + height;
        return shelf;
    }

    private bool TryGrow()
    {
        if (Height * 2 > _maxHeight) return false;
        var grown = new byte[AtlasWidth * Height * 2];
        Alpha.CopyTo(grown, 0);
        Alpha = grown;
        Height *= 2;
        return true;
    }
}
