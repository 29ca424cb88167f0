namespace Platform;

/// <summary>The orientation of the screen the game asks for; a desktop window keeps its own.</summary>
public enum ScreenOrientation
{
    /// <summary>Upright, taller than wide.</summary>
    Portrait,
    /// <summary>Upside down, taller than wide.</summary>
    PortraitUpsideDown,
    /// <summary>Turned left, wider than tall.</summary>
    LandscapeLeft,
    /// <summary>Turned right, wider than tall.</summary>
    LandscapeRight,
    /// <summary>The device may turn among the orientations allowed by the auto-rotation switches.</summary>
    AutoRotation,
}
