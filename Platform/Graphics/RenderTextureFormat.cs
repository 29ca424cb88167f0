namespace Platform;

/// <summary>Pixel layout of a render target; every format is stored as 8-bit RGBA.</summary>
public enum RenderTextureFormat
{
    Default,
    ARGB32,
}
