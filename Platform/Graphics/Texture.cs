using Platform.Backends;

namespace Platform;

/// <summary>
/// An RGBA image in memory: 4 bytes a pixel (red, green, blue, alpha), rows from the top.
/// The backend keeps its GPU copy in step through <see cref="Revision"/>.
/// </summary>
public sealed class Texture : Asset, ITexturePixels
{
    // The most pixels a decoded picture may have: 8192 x 8192, 256 MiB as RGBA.
    private const long MaxPixels = 8192L * 8192;

    private const int BytesPerPixel = 4;

    private byte[] _pixels;
    private IDisposable? _deviceCopy;

    /// <summary>A texture of <paramref name="width"/> by <paramref name="height"/> transparent black pixels.</summary>
    public Texture(int width, int height)
        : this(width, height, new byte[checked(width * height * BytesPerPixel)])
    {
    }

    /// <summary>A texture over <paramref name="rgbaPixels"/> (4 bytes a pixel, rows from the top), which it keeps without a copy.</summary>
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

    /// <summary>Width in pixels; 0 once destroyed.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels; 0 once destroyed.</summary>
    public int Height { get; private set; }

    /// <summary>The pixel bytes; change them in place, then call <see cref="Apply"/>.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Counts <see cref="Apply"/> calls, so that a GPU copy can tell it is stale.</summary>
    public int Revision { get; private set; }

    /// <summary>
    /// Decodes PNG or JPEG bytes; null when they are neither, or when the picture would have
    /// more pixels than 8192 x 8192.
    /// </summary>
    public static Texture? FromPng(byte[] encoded, string name = "")
    {
        // The size stands in the picture's own header, and a few kilobytes can claim gigabytes
        // of pixels: it is checked before a decoder reserves them. Other formats never reach
        // the decoder, which would reserve whatever their headers claim.
        if (!ImageHeader.TryReadSize(encoded, out var width, out var height) || width * height > MaxPixels) return null;
        if (Backend.Current.DecodeImage(encoded) is not { } image || (long)image.Width * image.Height > MaxPixels) return null;
        return new Texture(image.Width, image.Height, image.Pixels) { Name = name };
    }

    /// <summary>The pixels as a PNG file; a texture without pixels throws <see cref="InvalidOperationException"/>.</summary>
    public byte[] EncodeToPng()
    {
        if (Width == 0 || Height == 0) throw new InvalidOperationException($"Texture '{Name}' has no pixels to encode.");
        return Backend.Current.EncodePng(Width, Height, _pixels)
            ?? throw new InvalidOperationException($"Texture '{Name}' could not be encoded as PNG.");
    }

    /// <summary>Red, green, blue and alpha of the pixel at column <paramref name="x"/>, row <paramref name="y"/> from the top.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        var i = PixelOffset(x, y);
        return (_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Sets the pixel at column <paramref name="x"/>, row <paramref name="y"/> from the top; call <see cref="Apply"/> once the changes are done.</summary>
    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        var i = PixelOffset(x, y);
        _pixels[i] = r;
        _pixels[i + 1] = g;
        _pixels[i + 2] = b;
        _pixels[i + 3] = a;
    }

    /// <summary>Marks the pixels as changed, for whoever shows them.</summary>
    public void Apply() => Revision++;

    /// <summary>The backend's copy of the pixels (on the GPU), freed with the texture.</summary>
    IDisposable? ITexturePixels.DeviceCopy
    {
        get => _deviceCopy;
        set => _deviceCopy = value;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        _deviceCopy?.Dispose();
        _deviceCopy = null;
        _pixels = [];
        Width = 0;
        Height = 0;
    }

    /// <summary>
    /// Copies pixels of <see cref="RenderTexture.Active"/> (or of the screen when none is
    /// active and a window is open) into this texture. <paramref name="source"/> is measured
    /// from the top-left corner of what is read; call <see cref="Apply"/> afterwards.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var from = RenderTexture.Active?.Pixels ?? Graphics.ReadScreen()
            ?? throw new InvalidOperationException("There is no active render target and no window to read pixels from.");
        var x0 = (int)source.X;
        var y0 = (int)source.Y;
        var width = Math.Min((int)source.Width, Math.Min(from.Width - x0, Width - destX));
        var height = Math.Min((int)source.Height, Math.Min(from.Height - y0, Height - destY));
        if (x0 < 0 || y0 < 0 || destX < 0 || destY < 0)
            throw new ArgumentOutOfRangeException(nameof(source), "ReadPixels reads and writes inside both textures only.");
        for (var row = 0; row < height; row++)
        {
            from.Pixels.AsSpan(((y0 + row) * from.Width + x0) * 4, width * 4)
                .CopyTo(Pixels.AsSpan(((destY + row) * Width + destX) * 4));
        }
    }

    private int PixelOffset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}x{Height} texture '{Name}'.");
        return (y * Width + x) * BytesPerPixel;
    }
}
