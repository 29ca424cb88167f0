namespace Platform.UI;

/// <summary>The style a label asks of its font.</summary>
public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}
