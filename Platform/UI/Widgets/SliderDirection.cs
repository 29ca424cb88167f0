namespace Platform.UI;

/// <summary>The direction in which a slider's value grows.</summary>
public enum SliderDirection
{
    /// <summary>The value grows from left to right.</summary>
    LeftToRight,
    /// <summary>The value grows from right to left.</summary>
    RightToLeft,
    /// <summary>The value grows from bottom to top.</summary>
    BottomToTop,
    /// <summary>The value grows from top to bottom.</summary>
    TopToBottom,
}
