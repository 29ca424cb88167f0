namespace Platform;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    /// <summary>The device may turn among the orientations allowed by the auto-rotation switches.</summary>
    AutoRotation,
}
