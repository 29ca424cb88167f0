namespace Platform;

/// <summary>
/// A target to draw textures into and read pixels back from. Its pixels live in memory (8-bit
/// RGBA, rows from the top), with or without a window, so that picture code runs the same in
/// tests; <see cref="Graphics.Blit"/> draws into it.
/// </summary>
public sealed class RenderTexture
{
    private static readonly List<RenderTexture> s_pool = [];

    /// <summary>A cleared target of <paramref name="width"/> by <paramref name="height"/> pixels (both positive).</summary>
    public RenderTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Pixels = new Texture(width, height) { Name = "render target" };
    }

    /// <summary>Width in pixels.</summary>
    public int Width => Pixels.Width;
    /// <summary>Height in pixels.</summary>
    public int Height => Pixels.Height;
    /// <summary>True after <see cref="ReleaseTemporary"/>, until <see cref="GetTemporary"/> hands the target out again.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>The render target that <see cref="Texture.ReadPixels"/> reads; the screen when none.</summary>
    public static RenderTexture? Active { get; set; }

    internal Texture Pixels { get; }

    /// <summary>A cleared render target of this size, reused from earlier released ones when possible.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0,
        RenderTextureFormat format = RenderTextureFormat.Default, RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default)
    {
        _ = depthBuffer;
        _ = format;
        _ = readWrite;
        var reused = s_pool.FirstOrDefault(t => t.Width == width && t.Height == height);
        if (reused is null) return new RenderTexture(width, height);
        s_pool.Remove(reused);
        reused.IsReleased = false;
        Array.Clear(reused.Pixels.Pixels);
        return reused;
    }

    /// <summary>Gives a target back for reuse by <see cref="GetTemporary"/>; it stops being <see cref="Active"/>. A second release does nothing.</summary>
    public static void ReleaseTemporary(RenderTexture texture)
    {
        if (texture.IsReleased) return;
        texture.IsReleased = true;
        if (Active == texture) Active = null;
        if (s_pool.Count < 8) s_pool.Add(texture);
    }
}
