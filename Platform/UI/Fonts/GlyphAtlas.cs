namespace Platform.UI;

/// <summary>
/// One coverage bitmap (one byte of alpha per pixel) holding every glyph a font has
/// rasterised, packed on shelves. Placed glyphs never move: the atlas only grows downwards,
/// so texture coordinates in pixels stay valid; <see cref="Version"/> tells a renderer that
/// its copy is stale.
/// </summary>
public sealed class GlyphAtlas
{
    public const int AtlasWidth = 2048;
    private const int InitialHeight = 256;
    private const int MaxHeight = 16384;
    /// <summary>Blank pixels around each glyph, so that filtering never samples a neighbour.</summary>
    public const int Padding = 2;

    private readonly List<Shelf> _shelves = [];
    private int _usedHeight;

    public int Width => AtlasWidth;
    public int Height { get; private set; } = InitialHeight;
    /// <summary>Row-major alpha, <see cref="Width"/> × <see cref="Height"/>.</summary>
    public byte[] Alpha { get; private set; } = new byte[AtlasWidth * InitialHeight];
    /// <summary>Changes whenever pixels change.</summary>
    public int Version { get; private set; }

    private sealed class Shelf(int y, int height)
    {
        public int Y { get; } = y;
        public int Height { get; } = height;
        public int NextX { get; set; } = Padding;
    }

    /// <summary>Copies a glyph bitmap into free space and returns its top-left corner.</summary>
    public (int X, int Y) Add(int width, int height, ReadOnlySpan<byte> alpha)
    {
        if (width + 2 * Padding > AtlasWidth) throw new ArgumentOutOfRangeException(nameof(width), "glyph wider than the atlas");
        var shelf = FindShelf(width, height) ?? OpenShelf(height);
        var x = shelf.NextX;
        shelf.NextX += width + Padding;
        for (var row = 0; row < height; row++)
            alpha.Slice(row * width, width).CopyTo(Alpha.AsSpan((shelf.Y + row) * AtlasWidth + x));
        Version++;
        return (x, shelf.Y);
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

    private Shelf OpenShelf(int height)
    {
        var y = _usedHeight + Padding;
        while (y + height + Padding > Height) Grow();
        var shelf = new Shelf(y, height);
        _shelves.Add(shelf);
        _usedHeight = y + height;
        return shelf;
    }

    private void Grow()
    {
        if (Height * 2 > MaxHeight) throw new InvalidOperationException("glyph atlas is full");
        var grown = new byte[AtlasWidth * Height * 2];
        Alpha.CopyTo(grown, 0);
        Alpha = grown;
        Height *= 2;
    }
}
