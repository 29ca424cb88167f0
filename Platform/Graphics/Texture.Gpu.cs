/*
 * Keeps a texture's pixels in step with a copy in video memory: GetGpuTexture compares revision
 * and size to choose between reuse, an in-place update and a new upload, and destruction frees the
 * copy.
 */
using Raylib_cs;

namespace Platform;

// The GPU copy of a texture: uploaded when first drawn, refreshed when the CPU pixels were
// applied since, freed with the texture.
public sealed partial class Texture
{
    private Texture2D _gpu;
    private bool _hasGpu;
    private int _gpuRevision;

    internal unsafe Texture2D GetGpuTexture()
    {
        if (_hasGpu && _gpuRevision == Revision && _gpu.Width == Width && _gpu.Height == Height) return _gpu;
        fixed (byte* pixels = Pixels)
        {
            // Updating in place works only while the size is unchanged; a 64x64 copy cannot take
            // 128x64 pixels.
            if (_hasGpu && _gpu.Width == Width && _gpu.Height == Height)
            {
                Raylib.UpdateTexture(_gpu, pixels);
            }
            else
            {
                ReleaseGpu();
                var image = new Image { Data = pixels, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _gpu = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(_gpu, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(_gpu, TextureWrap.Clamp);
                _hasGpu = true;
            }
        }
        _gpuRevision = Revision;
        return _gpu;
    }

    partial void OnDestroyed() => ReleaseGpu();

    private void ReleaseGpu()
    {
        // Without an open window there is no GPU context to unload from, so only the flag is
        // cleared.
        if (_hasGpu && GraphicsDevice.IsAvailable) Raylib.UnloadTexture(_gpu);
        _hasGpu = false;
    }
}
