/*
 * Hands each engine request to the raylib helper that does the work. The audio device is the state
 * held here; the open window belongs to RaylibWindow, so Window asks for it again on every read.
 */
namespace Platform.Backends;

/// <summary>The engine on raylib (through Raylib-cs): GLFW windows, OpenGL drawing, miniaudio sound, stb image and font code.</summary>
internal sealed class RaylibBackend : IPlatformBackend
{
    public IAudioBackend Audio { get; } = new RaylibAudio();

    public IWindowBackend? Window => RaylibWindow.Current;

    public IWindowBackend OpenWindow(int width, int height, string title, int framesPerSecond, IWindowContent content) =>
        RaylibWindow.Open(width, height, title, framesPerSecond, content);

    public void CloseNativeWindow()
    {
        // Does nothing while the device is closed; after a real close, a later TryOpen opens the
        // device anew.
        Audio.Close();
        RaylibWindow.CloseNativeWindow();
    }

    public RgbaImage? DecodeImage(byte[] encoded) => RaylibImageCodec.Decode(encoded);

    public byte[]? EncodePng(int width, int height, byte[] rgbaPixels) => RaylibImageCodec.EncodePng(width, height, rgbaPixels);

    public Dictionary<int, GlyphBitmap> RasteriseGlyphs(byte[] fontData, int pixelSize, int[] codepoints) =>
        RaylibGlyphRasteriser.Rasterise(fontData, pixelSize, codepoints);
}
