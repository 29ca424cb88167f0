using Platform;
using Platform.UI;

namespace UiDemo;

/// <summary>Keeps its camera's picture at 16:9, with black bars on the sides or at the top and bottom.</summary>
public sealed class LetterboxCamera : Component
{
    protected override void Update()
    {
        if (GetComponent<Camera>() is not { } camera || Screen.Width == 0 || Screen.Height == 0) return;
        var ratio = (float)Screen.Width / Screen.Height / (16f / 9f);
        camera.Rect = ratio >= 1
            ? new Rect((1 - 1 / ratio) / 2, 0, 1 / ratio, 1)
            : new Rect(0, (1 - ratio) / 2, 1, ratio);
    }
}
