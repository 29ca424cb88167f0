namespace Platform.UI;

/// <summary>
/// One UTF-16 unit of the text to draw, with the style the markup gives it. The low half
/// of a surrogate pair has <see cref="Continuation"/> set: it gets a quad of its own (so
/// that quads and text positions keep counting alike) but no glyph.
/// </summary>
internal readonly record struct StyledChar(char Char, int Codepoint, int Size, bool Bold, bool Italic, Color32 Color)
{
    public bool Continuation => Codepoint < 0;
}
