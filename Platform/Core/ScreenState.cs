/*
 * Holds one engine's screen size and orientation, read and written through Screen; changing a
 * switch alone leaves Current as it is.
 */
namespace Platform;

internal sealed class ScreenState
{
    public int Width = 1280;
    public int Height = 720;
    public ScreenOrientation Current = ScreenOrientation.LandscapeLeft;
    public bool AutoRotation;
    public bool AutorotateToPortrait = true;
    public bool AutorotateToPortraitUpsideDown = true;
    public bool AutorotateToLandscapeLeft = true;
    public bool AutorotateToLandscapeRight = true;

    /// <summary>
    /// AutoRotation gives false, so Screen.Orientation, which filters every enum value through
    /// this, cannot pick it as Current.
    /// </summary>
    public bool Allows(ScreenOrientation orientation) => orientation switch
    {
        ScreenOrientation.Portrait => AutorotateToPortrait,
        ScreenOrientation.PortraitUpsideDown => AutorotateToPortraitUpsideDown,
        ScreenOrientation.LandscapeLeft => AutorotateToLandscapeLeft,
        ScreenOrientation.LandscapeRight => AutorotateToLandscapeRight,
        _ => false,
    };
}
