namespace Platform.UI;

/// <summary>
/// Where on the screen a view is drawn: <see cref="Rect"/> gives its viewport in fractions
/// of the screen, measured from the bottom-left corner. The area outside stays black.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> s_enabled = [];

    /// <summary>The viewport in fractions of the screen, from the bottom-left corner.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);
    /// <summary>The colour the viewport is cleared with.</summary>
    public Color32 BackgroundColor { get; set; } = new(25, 30, 40);

    /// <summary>The first enabled camera, which canvases without a camera of their own use.</summary>
    public static Camera? Main => s_enabled.FirstOrDefault(c => c.IsActiveAndEnabled);

    /// <inheritdoc/>
    protected override void OnEnable() => s_enabled.Add(this);

    /// <inheritdoc/>
    protected override void OnDisable() => s_enabled.Remove(this);
}
