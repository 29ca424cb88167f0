namespace Platform.UI;

/// <summary>
/// Gives its element the preferred size of the text label on the same object, so that a
/// scroll view's content grows and shrinks with its text. The size follows in every frame's
/// update and again at its end, whatever changed the text in between.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    /// <summary>Whether the width follows the text's preferred width.</summary>
    public FitMode HorizontalFit { get; set; }
    /// <summary>Whether the height follows the text's preferred height (the default).</summary>
    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;

    /// <summary>Applies the preferred size now.</summary>
    public void Fit()
    {
        if (GetComponent<Text>() is not { } text) return;
        var rect = text.RectTransform;
        var size = rect.Size;
        if (HorizontalFit == FitMode.PreferredSize) size.X = text.PreferredWidth;
        if (VerticalFit == FitMode.PreferredSize) size.Y = text.PreferredHeight;
        if (size != rect.Size) rect.SetSize(size);
    }

    /// <inheritdoc/>
    protected override void Update() => Fit();

    /// <inheritdoc/>
    protected override void LateUpdate() => Fit();
}
