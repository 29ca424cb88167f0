namespace Platform.UI;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the label's height are left out.</summary>
    Truncate,
    /// <summary>Every line is kept, even past the label's edges.</summary>
    Overflow,
}
