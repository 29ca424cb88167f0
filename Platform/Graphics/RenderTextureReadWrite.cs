namespace Platform;

/// <summary>Colour handling of a render target. Pixels are copied as they are: no sRGB conversion takes place.</summary>
public enum RenderTextureReadWrite
{
    Default,
    Linear,
    sRGB,
}
