namespace Platform;

/// <summary>Colour handling of a render target. Pixels are copied as they are: no sRGB conversion takes place.</summary>
public enum RenderTextureReadWrite
{
    /// <summary>The project's default; the pixels are copied as they are.</summary>
    Default,
    /// <summary>Linear colour; the pixels are copied as they are.</summary>
    Linear,
    /// <summary>sRGB colour; the pixels are copied as they are.</summary>
    sRGB,
}
