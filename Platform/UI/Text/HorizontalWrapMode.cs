namespace Platform.UI;

/// <summary>What a label does with a line wider than itself.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Lines break to stay inside the label's width.</summary>
    Wrap,
    /// <summary>Lines break only at line feeds and may run past the label's edges.</summary>
    Overflow,
}
