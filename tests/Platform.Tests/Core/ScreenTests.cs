/*
 * Checks through Screen's static members that automatic rotation resolves to a concrete
 * orientation, and that a size reads back as set while a negative one throws.
 */
namespace Platform.Tests.Core;

public sealed class ScreenTests : EngineTest
{
    [Fact]
    public void Auto_rotation_keeps_reporting_a_concrete_orientation_among_the_allowed_ones()
    {
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Screen.AutorotateToPortrait = true;
        Screen.AutorotateToPortraitUpsideDown = false;
        Screen.AutorotateToLandscapeLeft = false;
        Screen.AutorotateToLandscapeRight = false;

        // Only portrait is allowed now, so the LandscapeLeft set above cannot stay: Orientation
        // reads Portrait, and only IsAutoRotating still tells the mode.
        Screen.Orientation = ScreenOrientation.AutoRotation;

        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.True(Screen.IsAutoRotating);

        Screen.Orientation = ScreenOrientation.LandscapeRight;
        Assert.Equal(ScreenOrientation.LandscapeRight, Screen.Orientation);
        Assert.False(Screen.IsAutoRotating);
    }

    [Fact]
    public void The_driver_sets_the_screen_size()
    {
        Screen.SetSize(800, 600);

        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetSize(-1, 10));
    }
}
