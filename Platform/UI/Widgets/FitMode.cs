namespace Platform.UI;

/// <summary>How a <see cref="ContentSizeFitter"/> sizes one axis of its element.</summary>
public enum FitMode
{
    /// <summary>The axis keeps the size its anchors and size delta give it.</summary>
    Unconstrained,
    /// <summary>The axis takes the preferred size of the element's text.</summary>
    PreferredSize,
}
