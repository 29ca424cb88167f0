using Platform;

namespace SampleContent;

/// <summary>The sample's pictures, painted from code so that no picture file is kept in the repository.</summary>
internal static class SamplePictures
{
    public static void Paint(string contentFolder)
    {
        Save(Badge(256), Path.Combine(contentFolder, "Textures", "SampleBadge.png"));
        Save(Checker(320, 16), Path.Combine(contentFolder, "Textures", "CustomerService.png"));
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

    /// <summary>A black and white checker, a stand-in for a contact code.</summary>
    public static Texture Checker(int size, int cell)
    {
        var texture = new Texture(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var light = ((x / cell) + (y / cell)) % 2 == 0;
                texture.SetPixel(x, y, light ? (byte)255 : (byte)20, light ? (byte)255 : (byte)20, light ? (byte)255 : (byte)20);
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
