using Platform;
using Platform.UI;

/// <summary>
/// Sizes a dialog's scroll content to its text: never lower than the visible area, so that a
/// short text can be centred in it, and as tall as the text otherwise, so that it scrolls. The
/// scrollbar shows only while there is something to scroll.
/// </summary>
public class DialogContentFitter : Component
{
    public RectTransform viewport = null!;
    public SceneObject? scrollbar;

    protected override void Update() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (GetComponent<Text>() is not { } text) return;
        var rect = text.RectTransform;
        var visible = viewport.Rect.Height;
        var preferred = text.PreferredHeight;
        var height = Math.Max(visible, preferred);
        if (Math.Abs(rect.Size.Y - height) > 0.01f) rect.SetSize(new System.Numerics.Vector2(rect.Size.X, height));
        scrollbar?.SetActive(preferred > visible + 0.5f);
    }
}
