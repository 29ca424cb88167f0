using Raylib_cs;

namespace Platform.Backends;

/// <summary>
/// The GPU copy of a texture's pixels: uploaded when first drawn, refreshed when the CPU
/// pixels were applied since, freed with the texture (which holds it as its device copy).
/// </summary>
internal sealed class RaylibGpuTexture : IDisposable
{
    private Texture2D _gpu;
    private int _revision;

    private RaylibGpuTexture() { }

    public static unsafe Texture2D Of(ITexturePixels texture)
    {
        var copy = texture.DeviceCopy as RaylibGpuTexture;
        if (copy is not null && copy._revision == texture.Revision && copy._gpu.Width == texture.Width && copy._gpu.Height == texture.Height)
            return copy._gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            if (copy is not null && copy._gpu.Width == texture.Width && copy._gpu.Height == texture.Height)
            {
                Raylib.UpdateTexture(copy._gpu, pixels);
            }
            else
            {
                copy?.Dispose();
                var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                copy = new RaylibGpuTexture { _gpu = Raylib.LoadTextureFromImage(image) };
                Raylib.SetTextureFilter(copy._gpu, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(copy._gpu, TextureWrap.Clamp);
                texture.DeviceCopy = copy;
            }
        }
        copy._revision = texture.Revision;
        return copy._gpu;
    }

    public void Dispose()
    {
        if (_gpu.Id != 0 && RaylibDevice.IsAvailable) Raylib.UnloadTexture(_gpu);
        _gpu = default;
    }
}
