namespace Platform.Backends;

/// <summary>A font's glyph coverage (one byte of alpha a pixel, rows from the top) that the backend draws text from; <see cref="Version"/> changes with the pixels.</summary>
internal interface IGlyphAtlasPixels
{
    int Width { get; }

    int Height { get; }

    byte[] Alpha { get; }

    int Version { get; }
}
