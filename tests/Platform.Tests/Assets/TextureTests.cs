/*
 * Checks Texture on its own: PNG encoding and decoding, pixel bounds, destruction and the revision
 * count. The size-limit test needs a file that is small on disk but huge once decoded, so the
 * helpers at the end assemble a PNG by hand: BlackAndWhitePng builds the contents, WriteChunk
 * frames them and Crc32 supplies the checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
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
        // Alpha 0 with a colour set: the colour must come back too, which a round trip through
        // premultiplied alpha would lose.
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
        // No pixel changes between the two calls, so the revision counts calls to Apply, not
        // changes.
        var texture = new Texture(1, 1);
        texture.Apply();
        texture.Apply();
        Assert.Equal(2, texture.Revision);
    }

    [Fact]
    public void A_small_png_that_claims_more_pixels_than_allowed_is_refused_before_decoding()
    {
        // 12000 x 12000 black-and-white pixels: about 20 KB of file, 576 MB once decoded to RGBA.
        var png = BlackAndWhitePng(12_000, 12_000);
        Assert.InRange(png.Length, 1, 1024 * 1024);

        // The counter covers this thread only, and the PNG is already built, so the difference is
        // what FromPng allocates here.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var texture = Texture.FromPng(png);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        Assert.Null(texture);
        Assert.InRange(allocated, 0, 16L * 1024 * 1024);
        // The same generator at a small size must decode, which shows that the refusal above is
        // due to the size and not to a malformed file.
        var small = Texture.FromPng(BlackAndWhitePng(100, 100));
        Assert.NotNull(small);
        Assert.Equal((0, 0, 0, 255), small.GetPixel(99, 99));
    }

    /// <summary>A valid 1-bit greyscale PNG of all-black pixels.</summary>
    private static byte[] BlackAndWhitePng(int width, int height)
    {
        // One filter byte, then eight pixels to a byte, rounded up: 12,000 pixels take 1 + 1500
        // bytes, 100 pixels take 1 + 13.
        var rowBytes = 1 + (width + 7) / 8;
        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[rowBytes];
            for (var y = 0; y < height; y++) zlib.Write(row);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 1. The bytes left at zero mean greyscale, the standard compression and filter
        // methods, and no interlacing.
        header[8] = 1;
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        // The checksum covers the type and the data but not the length, so these two are joined
        // first.
        var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typeAndData);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typeAndData));
        png.Write(crc);
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG uses: reflected polynomial, all ones at the start, complemented
    /// at the end.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var bit = 0; bit < 8; bit++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
