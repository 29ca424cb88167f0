using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>A headless engine with a 1280x720 screen and a canvas of the same size in pixels.</summary>
public abstract class UiTest : EngineTest
{
    protected UiTest()
    {
        Screen.SetSize(1280, 720);
        Canvas = UIBuilder.CreateCanvas("Canvas");
    }

    protected Canvas Canvas { get; }

    protected SceneObject Root => Canvas.SceneObject;

    /// <summary>A rectangle whose centre lies at a canvas point (origin bottom-left).</summary>
    protected RectTransform Box(string name, Vector2 centre, Vector2 size, SceneObject? parent = null) =>
        UIBuilder.CreateRect(parent ?? Root, name, Vector2.Zero, centre, size);

    /// <summary>The screen point (y down) of a canvas point.</summary>
    protected static Vector2 ScreenPoint(float x, float y) => new(x, 720 - y);

    protected void Click(Vector2 screenPoint)
    {
        Input.SimulateClick(screenPoint);
        Step(2);
    }
}
