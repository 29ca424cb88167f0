/*
 * Checks that MetadataLoader answers any byte array with a MetadataLoadResult and does not load
 * the image as an assembly. Images come from GameCodeImage and are used whole, cut short, patched
 * at known header offsets or damaged at random. The loader's record of names is static, so each
 * built image gets a fresh GUID in its name to keep the tests independent.
 */
namespace Platform.Tests.Scripting;

public sealed class MetadataLoaderTests
{
    [Fact]
    public void A_valid_image_is_taken_once_without_being_loaded()
    {
        var name = "Aot" + Guid.NewGuid().ToString("N");
        var image = GameCodeImage.WithComponent(name, "Aot.Thing");

        Assert.Equal(MetadataLoadResult.Ok, MetadataLoader.Load(image, MetadataMode.Superset));
        Assert.Equal(MetadataLoadResult.AlreadyLoaded, MetadataLoader.Load(image, MetadataMode.Superset));
        Assert.Contains(name, MetadataLoader.LoadedNames);
        // The name is recorded by the loader, but the runtime must not list an assembly of that
        // name.
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == name);
    }

    public static TheoryData<byte[], MetadataLoadResult> BadImages()
    {
        var valid = GameCodeImage.WithComponent("Truncated" + Guid.NewGuid().ToString("N"), "T.T");
        return new()
        {
            { [], MetadataLoadResult.BadImageFormat },
            { "not a PE file at all"u8.ToArray(), MetadataLoadResult.BadImageFormat },
            { valid[..(valid.Length / 2)], MetadataLoadResult.BadImageFormat },
            { NativeImage(), MetadataLoadResult.NotAnAssembly },
            { WithTooManyStreams(), MetadataLoadResult.BadImageFormat },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void A_damaged_or_foreign_image_gets_a_named_failure(byte[] image, MetadataLoadResult expected)
    {
        Assert.Equal(expected, MetadataLoader.Load(image, MetadataMode.Superset));
    }

    [Fact]
    public void Damaged_images_always_get_a_result_code_never_an_exception()
    {
        var valid = GameCodeImage.WithComponent("Damaged" + Guid.NewGuid().ToString("N"), "D.D");
        // The fixed seed repeats the same random draws on each run, so the case number in a
        // failure message remains useful, though the GUID still changes the image.
        var random = new Random(20261223);
        for (var i = 0; i < 20000; i++)
        {
            // Every fourth case is cut to between 1 byte and one less than the full length. The
            // others are copied, because the overwrites below work in place and must not spoil the
            // valid image for later cases.
            var image = i % 4 == 0 ? valid[..random.Next(1, valid.Length)] : valid.ToArray();
            // Overwrites one to eight bytes. A byte may receive its old value and some damage may
            // do no harm, so the check accepts any defined result, including success.
            for (var flips = random.Next(1, 9); flips > 0; flips--)
                image[random.Next(image.Length)] = (byte)random.Next(256);

            var result = MetadataLoader.Load(image, MetadataMode.Superset);

            Assert.True(Enum.IsDefined(result), $"case {i}: {result}");
        }
    }

    /// <summary>A valid image whose metadata root claims tens of thousands of streams.</summary>
    private static byte[] WithTooManyStreams()
    {
        var image = GameCodeImage.WithComponent("Streams" + Guid.NewGuid().ToString("N"), "S.S");
        // "BSJB" marks the start of the metadata root. The version length stands 12 bytes in, the
        // version text starts at 16, and two bytes of flags separate it from the 16-bit stream
        // count.
        var root = image.AsSpan().IndexOf("BSJB"u8);
        var versionLength = BitConverter.ToInt32(image, root + 12);
        var streamCount = root + 16 + versionLength + 2;
        // The count is little-endian, so this is its high byte: 0x93 adds 37632 to whatever the
        // low byte holds.
        image[streamCount + 1] = 0x93;
        return image;
    }

    /// <summary>A PE image without CLI metadata: the headers of a valid image with the CLI directory cleared.</summary>
    private static byte[] NativeImage()
    {
        var image = GameCodeImage.WithComponent("Native" + Guid.NewGuid().ToString("N"), "N.N");
        // Offset 0x3C holds the position of the PE header. The optional header follows 24 bytes
        // later, after the 4-byte signature and the 20-byte file header.
        var peHeader = BitConverter.ToInt32(image, 0x3C);
        var optionalHeader = peHeader + 24;
        var isPe32Plus = BitConverter.ToUInt16(image, optionalHeader) == 0x20B;
        // The data directories start at 112 for PE32+ and at 96 for PE32. Entries are 8 bytes long
        // and the CLI header is number 14, so it lies at 224 or 208 from the optional header.
        var cliDirectory = optionalHeader + (isPe32Plus ? 112 : 96) + 14 * 8;
        Array.Clear(image, cliDirectory, 8);
        return image;
    }
}
