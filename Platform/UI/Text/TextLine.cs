namespace Platform.UI;

/// <summary>
/// One laid-out line: the index of its first character among the drawn characters (markup
/// excluded), its top edge in label-local coordinates (y up), its height and its width.
/// </summary>
public readonly record struct TextLine(int StartCharIndex, float Top, float Height, float Width);
