namespace Platform.UI;

/// <summary>One rasterised form of a character: its codepoint at a pixel size, regular or bold.</summary>
public readonly record struct GlyphKey(int Codepoint, int PixelSize, bool Bold);
