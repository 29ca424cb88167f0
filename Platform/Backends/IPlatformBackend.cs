namespace Platform.Backends;

/// <summary>
/// What the engine needs from a native library: a window with input and drawing, sound, image
/// decoding and encoding, and glyph rasterising. One implementation per folder of this one;
/// <see cref="Backend.Current"/> names the one in use.
/// </summary>
internal interface IPlatformBackend
{
    /// <summary>The audio device (opened on first use, silent when there is none).</summary>
    IAudioBackend Audio { get; }

    /// <summary>The open window; null while none is open.</summary>
    IWindowBackend? Window { get; }

    /// <summary>Opens the window showing <paramref name="content"/>; throws <see cref="InvalidOperationException"/> when there is no display to open it on.</summary>
    IWindowBackend OpenWindow(int width, int height, string title, int framesPerSecond, IWindowContent content);

    /// <summary>Closes a native window kept open by <see cref="PlatformSettings.KeepNativeWindow"/>.</summary>
    void CloseNativeWindow();

    /// <summary>
    /// Decodes a picture into RGBA pixels, rows from the top; null when the bytes are not a
    /// picture. Callers check the claimed size before they call this.
    /// </summary>
    RgbaImage? DecodeImage(byte[] encoded);

    /// <summary>Encodes RGBA pixels, rows from the top, as PNG; null when the encoder fails.</summary>
    byte[]? EncodePng(int width, int height, byte[] rgbaPixels);

    /// <summary>Coverage bitmaps of <paramref name="codepoints"/> of a TrueType font at one pixel size; needs no window.</summary>
    Dictionary<int, GlyphBitmap> RasteriseGlyphs(byte[] fontData, int pixelSize, int[] codepoints);
}
