namespace Platform;

/// <summary>Pixel layout of a render target; every format is stored as 8-bit RGBA.</summary>
public enum RenderTextureFormat
{
    /// <summary>The default layout, 8-bit RGBA.</summary>
    Default,
    /// <summary>8 bits a channel, stored as RGBA.</summary>
    ARGB32,
}
