/*
 * Checks Texture's pixel access, its PNG round trip and which bytes Texture.FromPng accepts.
 * FromPng decodes PNG and JPEG here, and gives null for text, for other picture formats and for
 * pictures that claim too many pixels. The refusal tests feed it files built in memory and read
 * the thread's allocation counter around the call, to show that no large pixel buffer was
 * reserved. BlackAndWhitePng builds its file from WriteChunk calls, which add the Crc32 checksum.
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
        // Fully transparent but coloured: the comparison of Pixels below also requires that the
        // colour under alpha 0 is kept.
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
        // With a width of 2 the valid x values are 0 and 1.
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

    [Fact]
    public void A_small_png_that_claims_more_pixels_than_allowed_is_refused_before_decoding()
    {
        // 12000 x 12000 black-and-white pixels: about 20 KB of file, 576 MB once decoded to RGBA.
        var png = BlackAndWhitePng(12_000, 12_000);
        Assert.InRange(png.Length, 1, 1024 * 1024);

        // Counts managed memory allocated by this thread; FromPng runs synchronously, so its share
        // falls between the two readings.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var texture = Texture.FromPng(png);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        Assert.Null(texture);
        Assert.InRange(allocated, 0, 16L * 1024 * 1024);
        // The counterpart: the same builder at a small size decodes, so the null above comes from
        // the dimensions and not from a malformed file.
        var small = Texture.FromPng(BlackAndWhitePng(100, 100));
        Assert.NotNull(small);
        Assert.Equal((0, 0, 0, 255), small.GetPixel(99, 99));
    }

    [Fact]
    public void A_jpeg_decodes_and_one_that_claims_more_pixels_than_allowed_is_refused()
    {
        var grey = Texture.FromPng(GreyJpeg(8, 8));
        Assert.NotNull(grey);
        Assert.Equal((8, 8), (grey.Width, grey.Height));
        var (r, g, b, a) = grey.GetPixel(7, 7);
        // Leaves room for rounding around mid-grey, 128.
        Assert.InRange(r, 126, 130);
        Assert.Equal((r, r, 255), (g, b, a));

        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        // 9000 x 9000 pixels would take 324 MB as RGBA.
        Assert.Null(Texture.FromPng(GreyJpeg(9000, 9000)));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, 0, 16L * 1024 * 1024);
    }

    /// <summary>
    /// GIF stores sizes low byte first, so 40 1F is 0x1F40 = 8000; QOI stores them high byte first,
    /// so 00 00 20 00 is 8192. The 2 x 2 BMP is complete and tiny, so it can only be refused for
    /// its format.
    /// </summary>
    public static TheoryData<string, byte[]> OtherFormats => new()
    {
        { "BMP of 2 x 2", Bmp(2, 2, withPixels: true) },
        { "BMP header claiming 8192 x 8192", Bmp(8192, 8192, withPixels: false) },
        { "BMP header claiming 23000 x 23000", Bmp(23_000, 23_000, withPixels: false) },
        { "GIF header claiming 8000 x 8000", "GIF89a"u8.ToArray().Concat(new byte[] { 0x40, 0x1F, 0x40, 0x1F, 0, 0, 0, 0x3B }).ToArray() },
        { "QOI header claiming 8192 x 8192", "qoif"u8.ToArray().Concat(new byte[] { 0, 0, 0x20, 0, 0, 0, 0x20, 0, 4, 0 }).Concat(new byte[8]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(OtherFormats))]
    public void Pictures_in_other_formats_are_refused_before_any_pixel_is_reserved(string picture, byte[] encoded)
    {
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var texture = Texture.FromPng(encoded);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        Assert.True(texture is null, picture + " was decoded");
        Assert.InRange(allocated, 0, 16L * 1024 * 1024);
    }

    /// <summary>A BMP of 24-bit pixels; without them it is the 54-byte header alone.</summary>
    private static byte[] Bmp(int width, int height, bool withPixels)
    {
        // BMP rows are padded to a multiple of 4 bytes: 2 pixels take 6 bytes and become 8.
        var rowBytes = (width * 3 + 3) / 4 * 4;
        var pixels = withPixels ? new byte[rowBytes * height] : [];
        var bmp = new byte[54 + pixels.Length];
        "BM"u8.CopyTo(bmp);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), bmp.Length);
        // Pixels start after the 14-byte file header and the 40-byte info header.
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), height);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(28), 24);
        // States the full pixel size even when the pixels are left out. At 23000 x 23000 that is
        // 69000 * 23000 = 1,587,000,000, which still fits an int.
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(34), rowBytes * height);
        return bmp;
    }

    /// <summary>
    /// A baseline greyscale JPEG whose every 8 x 8 block is mid-grey: one Huffman code for a
    /// DC difference of 0 and one for the end of block. Only an 8 x 8 picture holds all its blocks.
    /// </summary>
    private static byte[] GreyJpeg(ushort width, ushort height)
    {
        // Start of image, then a quantisation table of length 0x43 = 67: 2 length bytes, 1 table
        // id and the 64 entries added next.
        var jpeg = new List<byte> { 0xFF, 0xD8, 0xFF, 0xDB, 0x00, 0x43, 0x00 };
        jpeg.AddRange(Enumerable.Repeat((byte)1, 64));
        // The frame header holds height before width, each high byte first: 9000 is 0x2328,
        // written as 23 28. One component makes it greyscale.
        jpeg.AddRange([0xFF, 0xC0, 0x00, 0x0B, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x01, 0x01, 0x11, 0x00]);
        // Class 0x00 is the DC table and 0x10 the AC table.
        foreach (var tableClass in new byte[] { 0x00, 0x10 })
        {
            // Length 0x14 = 20: 2 length bytes, 1 class byte, 16 counts and 1 symbol. The counts
            // say one code of one bit and, through the 15 zeros, none longer.
            jpeg.AddRange([0xFF, 0xC4, 0x00, 0x14, tableClass, 0x01]);
            jpeg.AddRange(new byte[15]);
            // The only symbol, 0, means no difference in the DC table and end of block in the AC
            // table.
            jpeg.Add(0x00);
        }
        jpeg.AddRange([0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00]);
        // Two one-bit codes (DC 0, end of block), padded with ones.
        jpeg.AddRange([0x3F, 0xFF, 0xD9]);
        return [.. jpeg];
    }

    /// <summary>A valid 1-bit greyscale PNG of all-black pixels.</summary>
    private static byte[] BlackAndWhitePng(int width, int height)
    {
        // One filter byte, then 8 pixels to a byte, rounded up: 100 pixels need 13 bytes, so a row
        // has 14.
        var rowBytes = 1 + (width + 7) / 8;
        using var compressed = new MemoryStream();
        // Must be disposed before compressed is read, since closing it writes the last block and
        // the checksum.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            // All zeros: filter type none and black pixels, so one buffer serves for every row.
            var row = new byte[rowBytes];
            for (var y = 0; y < height; y++) zlib.Write(row);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 1. The bytes left at zero select greyscale, the standard compression and
        // filter methods, and no interlacing.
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
        // The length counts the data alone, while the checksum further down covers type and data.
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typeAndData);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typeAndData));
        png.Write(crc);
    }

    private static uint Crc32(byte[] bytes)
    {
        // The CRC-32 used by PNG: start with all ones, take each byte lowest bit first with the
        // reversed polynomial, and invert at the end. The chunk IEND without data gives
        // 0xAE426082.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var bit = 0; bit < 8; bit++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
