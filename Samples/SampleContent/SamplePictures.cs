using Platform;
using QRCoder;

namespace SampleContent;

/// <summary>The sample's pictures, painted from code so that no picture file is kept in the repository.</summary>
internal static class SamplePictures
{
    /// <summary>Where the sample's customer service is reached; its picture is a QR code of it.</summary>
    public const string SupportAddress = "https://support.example.com/contact/sample-service";

    private const int ModulePixels = 8;

    public static void Paint(string contentFolder)
    {
        Save(Badge(256), Path.Combine(contentFolder, "Textures", "SampleBadge.png"));
        Save(QrCode(SupportAddress), Path.Combine(contentFolder, "Textures", "CustomerService.png"));
    }

    /// <summary>A QR code of <paramref name="text"/>, dark modules on white with the standard quiet zone.</summary>
    public static Texture QrCode(string text)
    {
        using var generator = new QRCodeGenerator();
        using var code = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var modules = code.ModuleMatrix;
        var size = modules.Count * ModulePixels;
        var texture = new Texture(size, size);
        for (var y = 0; y < size; y++)
        {
            var row = modules[y / ModulePixels];
            for (var x = 0; x < size; x++)
            {
                var dark = row[x / ModulePixels];
                texture.SetPixel(x, y, dark ? (byte)24 : (byte)255, dark ? (byte)32 : (byte)255, dark ? (byte)40 : (byte)255);
            }
        }
        return texture;
    }

    /// <summary>A disc in a warm gradient with a white ring, on transparency.</summary>
    public static Texture Badge(int size)
    {
        var texture = new Texture(size, size);
        var centre = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var distance = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre)) / centre;
                if (distance > 1) texture.SetPixel(x, y, 0, 0, 0, 0);
                else if (distance > 0.88f) texture.SetPixel(x, y, 255, 255, 255);
                else texture.SetPixel(x, y, 255, (byte)(200 - 150 * distance), (byte)(40 * (1 - distance)));
            }
        }
        return texture;
    }

    /// <summary>The app icon ("AppIcon/logo") in a folder of built-in resources: the bridge makes the share thumbnail from it.</summary>
    public static void PaintResources(string resourceFolder) =>
        Save(Badge(128), Path.Combine(resourceFolder, "AppIcon", "logo.png"));

    private static void Save(Texture texture, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, texture.EncodeToPng());
    }
}
