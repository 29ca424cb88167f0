using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>Centres a dialog's right button while its left button is hidden, and puts it back beside it otherwise.</summary>
public class DialogButtons : Component
{
    public RectTransform left = null!;
    public RectTransform right = null!;

    private Vector2? _rightBeside;

    /// <summary>Places the right button for the left button's current visibility.</summary>
    public void Arrange()
    {
        _rightBeside ??= right.AnchoredPosition;
        var beside = _rightBeside.Value;
        right.AnchoredPosition = left.SceneObject.ActiveSelf ? beside : new Vector2(0, beside.Y);
    }
}
