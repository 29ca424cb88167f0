namespace Platform.UI;

/// <summary>How a <see cref="Canvas"/> with a reference resolution scales it to the screen.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blends between matching the width and the height by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference rectangle fits the screen: the smaller of the two scales; the canvas grows along the other axis.</summary>
    Expand,
    /// <summary>The reference rectangle covers the screen: the larger of the two scales; the canvas shrinks along the other axis (a backdrop cut at two edges).</summary>
    Shrink,
}
