using System.Buffers.Binary;
using Raylib_cs;

namespace Platform;

/// <summary>
/// An RGBA image in memory: 4 bytes a pixel (red, green, blue, alpha), rows from the top.
/// This file is the CPU side; drawing code keeps a GPU copy in step through
/// <see cref="Apply"/> (see the partial hooks <c>OnApplied</c> and <c>OnDestroyed</c>).
/// </summary>
public sealed partial class Texture : Asset
{
    // The most pixels a decoded picture may have: 8192 x 8192, 256 MiB as RGBA.
    private const long MaxPixels = 8192L * 8192;

    private const int BytesPerPixel = 4;

    private byte[] _pixels;

    public Texture(int width, int height)
        : this(width, height, new byte[checked(width * height * BytesPerPixel)])
    {
    }

    public Texture(int width, int height, byte[] rgbaPixels)
        : base("")
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        if (rgbaPixels.Length != width * height * BytesPerPixel)
            throw new ArgumentException($"{width}x{height} RGBA needs {width * height * BytesPerPixel} bytes, got {rgbaPixels.Length}.", nameof(rgbaPixels));
        Width = width;
        Height = height;
        _pixels = rgbaPixels;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The pixel bytes; change them in place, then call <see cref="Apply"/>.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Counts <see cref="Apply"/> calls, so that a GPU copy can tell it is stale.</summary>
    public int Revision { get; private set; }

    /// <summary>
    /// Decodes PNG bytes (or any format the image decoder knows); null when they are not an
    /// image or would have more pixels than 8192 x 8192.
    /// </summary>
    public static Texture? FromPng(byte[] encoded, string name = "")
    {
        if (encoded.Length == 0) return null;
        // The size stands in the picture's own header, and a few kilobytes of PNG can claim
        // gigabytes of pixels: check it before the decoder reserves them.
        if (PngHeaderPixels(encoded) > MaxPixels) return null;
        var image = Raylib.LoadImageFromMemory(".png", encoded);
        unsafe
        {
            if (image.Data == null) return null;
            try
            {
                if ((long)image.Width * image.Height > MaxPixels) return null;
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var pixels = new byte[image.Width * image.Height * BytesPerPixel];
                new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
                return new Texture(image.Width, image.Height, pixels) { Name = name };
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    public byte[] EncodeToPng()
    {
        if (Width == 0 || Height == 0) throw new InvalidOperationException($"Texture '{Name}' has no pixels to encode.");
        unsafe
        {
            fixed (byte* data = _pixels)
            fixed (byte* fileType = ".png\0"u8)
            {
                var image = new Image
                {
                    Data = data,
                    Width = Width,
                    Height = Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                int size;
                var encoded = Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
                if (encoded == null) throw new InvalidOperationException($"Texture '{Name}' could not be encoded as PNG.");
                try { return new ReadOnlySpan<byte>(encoded, size).ToArray(); }
                finally { Raylib.MemFree(encoded); }
            }
        }
    }

    /// <summary>Red, green, blue and alpha of the pixel at column <paramref name="x"/>, row <paramref name="y"/> from the top.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        var i = PixelOffset(x, y);
        return (_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        var i = PixelOffset(x, y);
        _pixels[i] = r;
        _pixels[i + 1] = g;
        _pixels[i + 2] = b;
        _pixels[i + 3] = a;
    }

    /// <summary>Marks the pixels as changed, for whoever shows them.</summary>
    public void Apply()
    {
        Revision++;
        OnApplied();
    }

    partial void OnApplied();

    partial void OnDestroyed();

    protected override void OnDestroy()
    {
        OnDestroyed();
        _pixels = [];
        Width = 0;
        Height = 0;
    }

    /// <summary>Width times height from a PNG's header; 0 when the bytes do not start like a PNG.</summary>
    private static long PngHeaderPixels(ReadOnlySpan<byte> encoded)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (encoded.Length < 24 || !encoded.StartsWith(signature) || !encoded[12..16].SequenceEqual("IHDR"u8)) return 0;
        return (long)BinaryPrimitives.ReadUInt32BigEndian(encoded[16..]) * BinaryPrimitives.ReadUInt32BigEndian(encoded[20..]);
    }

    private int PixelOffset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}x{Height} texture '{Name}'.");
        return (y * Width + x) * BytesPerPixel;
    }
}
