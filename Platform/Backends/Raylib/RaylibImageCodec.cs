/*
 * Converts between encoded pictures and managed RGBA arrays. Both directions copy the result out
 * of raylib's memory and then free that memory, even when the copy throws.
 */
using Raylib_cs;

namespace Platform.Backends;

/// <summary>Pictures to and from RGBA pixels with raylib's image code (stb_image, stb_image_write).</summary>
internal static unsafe class RaylibImageCodec
{
    private const int BytesPerPixel = 4;

    public static RgbaImage? Decode(byte[] encoded)
    {
        RaylibLog.Install();
        var image = Raylib.LoadImageFromMemory(".png", encoded);
        if (image.Data == null) return null;
        try
        {
            // Converts in place and may replace the data pointer, so the pixels are read and the
            // image unloaded only through the updated struct. A 2 by 3 picture then takes 24
            // bytes.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * BytesPerPixel];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new RgbaImage(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static byte[]? EncodePng(int width, int height, byte[] rgbaPixels)
    {
        fixed (byte* data = rgbaPixels)
        fixed (byte* fileType = ".png\0"u8)
        {
            // Borrows the pinned array, so this image must not be unloaded; only the encoder's
            // buffer is freed.
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size;
            var encoded = Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
            if (encoded == null) return null;
            try { return new ReadOnlySpan<byte>(encoded, size).ToArray(); }
            finally { Raylib.MemFree(encoded); }
        }
    }
}
