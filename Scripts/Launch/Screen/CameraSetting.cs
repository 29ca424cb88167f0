using Platform;
using Platform.UI;

/// <summary>Keeps its camera's picture at 16:9: bars left and right on a wider screen, above and below on a narrower one.</summary>
public class CameraSetting : Component
{
    private const float TargetAspect = 16f / 9f;

    protected override void Awake() => Apply();

    // A window can change its size at any time; the viewport follows it.
    protected override void Update() => Apply();

    private void Apply()
    {
        if (GetComponent<Camera>() is not { } camera || Screen.Width <= 0 || Screen.Height <= 0) return;
        camera.Rect = Viewport(Screen.Width, Screen.Height, Application.IsEditor);
    }

    /// <summary>The viewport, in fractions of the screen, for a screen of the given size.</summary>
    public static Rect Viewport(float width, float height, bool inEditor)
    {
        var a = width / height;
        if (inEditor && a < 1) a = 1 / a;
        var r = a / TargetAspect;
        return r >= 1
            ? new Rect((1 - 1 / r) / 2, 0, 1 / r, 1)
            : new Rect(0, (1 - r) / 2, 1, r);
    }
}
