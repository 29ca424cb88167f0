using System.Text;

namespace Platform.Tests.Assets;

public sealed class TextureTests
{
    [Fact]
    public void Pixels_survive_a_png_round_trip()
    {
        var texture = new Texture(3, 2);
        texture.SetPixel(0, 0, 255, 0, 0);
        texture.SetPixel(2, 0, 0, 255, 0, 128);
        texture.SetPixel(1, 1, 10, 20, 30, 0);

        var decoded = Texture.FromPng(texture.EncodeToPng(), "logo");

        Assert.NotNull(decoded);
        Assert.Equal("logo", decoded.Name);
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(texture.Pixels, decoded.Pixels);
        Assert.Equal((0, 255, 0, 128), decoded.GetPixel(2, 0));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an image")]
    [InlineData("\u0089PNG\r\n\u001a\n truncated")]
    public void Bytes_that_are_no_image_decode_to_null(string content)
    {
        Assert.Null(Texture.FromPng(Encoding.Latin1.GetBytes(content)));
    }

    [Fact]
    public void Pixel_access_outside_the_image_is_refused_and_destroy_empties_it()
    {
        var texture = new Texture(2, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(2, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixel(0, -1, 0, 0, 0));

        texture.Destroy();

        Assert.True(texture.IsDestroyed);
        Assert.Equal((0, 0), (texture.Width, texture.Height));
        Assert.Empty(texture.Pixels);
    }

    [Fact]
    public void Apply_counts_revisions_for_whoever_shows_the_pixels()
    {
        var texture = new Texture(1, 1);
        texture.Apply();
        texture.Apply();
        Assert.Equal(2, texture.Revision);
    }
}
