/*
 * Checks the camera's viewport, given as fractions of the screen, first through the pure
 * calculation and then on the scene's camera after a resize. At 1024 by 768 a 16:9 picture is 576
 * high, so the height is 576 / 768 = 0.75 and each bar takes 0.125.
 */
using Platform;
using Platform.UI;

namespace LaunchScreen.Tests;

/// <summary>The camera keeps the picture at 16:9 with bars where the screen is wider or narrower.</summary>
public sealed class CameraSettingTests : LaunchScreenTest
{
    /// <summary>
    /// The 720 by 1440 case in the editor expects the same result as 1440 by 720, while 720 by 1280
    /// outside it keeps the full width: 405 / 1280 = 0.3164063.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, false, 0, 0.125, 1, 0.75)]
    [InlineData(1440, 720, false, 0.0555556, 0, 0.8888889, 1)]
    [InlineData(1280, 720, false, 0, 0, 1, 1)]
    [InlineData(1920, 1080, false, 0, 0, 1, 1)]
    [InlineData(720, 1440, true, 0.0555556, 0, 0.8888889, 1)]
    [InlineData(720, 1280, false, 0, 0.3417969, 1, 0.3164063)]
    public void The_viewport_letterboxes_or_pillarboxes_to_sixteen_by_nine(int width, int height, bool inEditor, double x, double y, double w, double h)
    {
        var rect = CameraSetting.Viewport(width, height, inEditor);
        Assert.Equal((x, y, w, h), (Math.Round(rect.X, 6), Math.Round(rect.Y, 6), Math.Round(rect.Width, 6), Math.Round(rect.Height, 6)),
            new Tolerance());
    }

    [Fact]
    public void The_scene_camera_follows_a_new_screen_size()
    {
        Platform.Screen.SetSize(1024, 768);
        Step(1);
        var camera = Component.FindObjectOfType<Camera>()!;
        Assert.Equal(new Rect(0, 0.125f, 1, 0.75f), camera.Rect);
    }

    private sealed class Tolerance : IEqualityComparer<(double, double, double, double)>
    {
        public bool Equals((double, double, double, double) a, (double, double, double, double) b) =>
            Math.Abs(a.Item1 - b.Item1) < 1e-5 && Math.Abs(a.Item2 - b.Item2) < 1e-5 && Math.Abs(a.Item3 - b.Item3) < 1e-5 && Math.Abs(a.Item4 - b.Item4) < 1e-5;

        /// <summary>
        /// Values that differ slightly can be equal here, so they must share one hash code.
        /// </summary>
        public int GetHashCode((double, double, double, double) obj) => 0;
    }
}
