/*
 * Runs textures through render targets and back: Graphics.Blit draws into a RenderTexture, and
 * ReadPixels copies from the target set as RenderTexture.Active into a Texture. Active is static,
 * so the tests that set a target put the previous value or null back after reading. The others
 * check that native warnings reach the engine log and what happens with nothing to read from.
 */
using Platform.UI;

namespace Platform.Tests.UI;

public class RenderTextureTests : UiTest
{
    [Fact]
    public void A_texture_drawn_into_a_render_target_reads_back_into_a_new_texture()
    {
        var source = new Texture(3, 2);
        for (var y = 0; y < 2; y++)
        {
            // Red follows x and green follows y, so a mirrored or shifted copy would not equal the
            // source.
            for (var x = 0; x < 3; x++)
                source.SetPixel(x, y, (byte)(x * 100), (byte)(y * 200), 7, 255);
        }

        var target = RenderTexture.GetTemporary(3, 2, 0, RenderTextureFormat.Default, RenderTextureReadWrite.Linear);
        Graphics.Blit(source, target);
        var previous = RenderTexture.Active;
        RenderTexture.Active = target;
        var copy = new Texture(3, 2);
        copy.ReadPixels(new Rect(0, 0, 3, 2), 0, 0);
        copy.Apply();
        RenderTexture.Active = previous;
        RenderTexture.ReleaseTemporary(target);

        Assert.Equal(source.Pixels, copy.Pixels);
        // The same pixels must also survive encoding to PNG and decoding again.
        Assert.Equal(source.Pixels, Texture.FromPng(copy.EncodeToPng())!.Pixels);
    }

    [Fact]
    public void A_blit_into_a_smaller_target_averages_neighbouring_pixels()
    {
        var source = new Texture(2, 1);
        source.SetPixel(0, 0, 0, 0, 0);
        source.SetPixel(1, 0, 200, 200, 200);
        var target = new RenderTexture(1, 1);
        Graphics.Blit(source, target);
        RenderTexture.Active = target;
        var copy = new Texture(1, 1);
        copy.ReadPixels(new Rect(0, 0, 1, 1), 0, 0);
        RenderTexture.Active = null;
        // Each colour channel is (0 + 200) / 2 = 100; picking just one source pixel would give 0
        // or 200.
        Assert.Equal((100, 100, 100, 255), copy.GetPixel(0, 0));
    }

    [Fact]
    public void Warnings_of_the_native_graphics_library_reach_the_engine_log()
    {
        _ = Font.Default.GetGlyph(new GlyphKey('中', 33, false)); // the first native call installs the log hook
        // A PNG signature and header with nothing after them: the decoder gives up and says why.
        Assert.Null(Texture.FromPng([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 4, 0, 0, 0, 4, 8, 6, 0, 0, 0]));
        Assert.Contains(LogLines.Messages(LogLevel.Warning), m => m.StartsWith("raylib: ", StringComparison.Ordinal) && m.Contains("IMAGE"));
    }

    [Fact]
    public void Reading_pixels_without_a_target_or_a_window_is_an_error()
    {
        // Makes sure that no target set earlier serves as the source.
        RenderTexture.Active = null;
        Assert.Throws<InvalidOperationException>(() => new Texture(1, 1).ReadPixels(new Rect(0, 0, 1, 1), 0, 0));
        // A screenshot reports failure by its result, whereas ReadPixels throws.
        Assert.False(Graphics.Screenshot(Path.Combine(Path.GetTempPath(), "never.png")));
    }
}
