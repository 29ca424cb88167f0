namespace Platform;

/// <summary>The orientation of the screen the game asks for; a desktop window keeps its own.</summary>
public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    /// <summary>The device may turn among the orientations allowed by the auto-rotation switches.</summary>
    AutoRotation,
}
