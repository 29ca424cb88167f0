namespace Platform.UI;

/// <summary>What a label does with lines below its bottom edge.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the label's height are left out.</summary>
    Truncate,
    /// <summary>Every line is kept, even past the label's edges.</summary>
    Overflow,
}
