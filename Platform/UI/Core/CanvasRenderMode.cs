namespace Platform.UI;

/// <summary>Which area of the screen a canvas lays its children out in.</summary>
public enum CanvasRenderMode
{
    /// <summary>The canvas fills its camera's viewport (<see cref="Canvas.Camera"/>, else the main camera), or the screen without one.</summary>
    ScreenSpaceCamera,
    /// <summary>The canvas fills the whole screen, bars outside a letterboxed viewport included.</summary>
    ScreenSpaceOverlay,
}
