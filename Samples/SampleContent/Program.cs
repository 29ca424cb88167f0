using ContentBuild;

namespace SampleContent;

/// <summary>
/// Builds the sample content: the content folder with its painted pictures is staged under the
/// output, then built into "server/" (what the content server serves) and "package/" (what
/// ships with the launcher, with the built-in resources given by --resources); the bundle list
/// is signed with "keys/", made on the first build.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        try
        {
            return Build(args);
        }
        catch (ContentBuildException e)
        {
            Console.Error.WriteLine("SampleContent: " + e.Message);
            return 1;
        }
    }

    private static int Build(string[] args)
    {
        var content = Value(args, "--content");
        var output = Path.GetFullPath(Value(args, "--out"));
        var modules = Values(args, "--modules");

        var stage = Path.Combine(output, "stage");
        if (Directory.Exists(stage)) Directory.Delete(stage, recursive: true);
        CopyTree(content, stage);
        SamplePictures.Paint(stage);
        var paintedResources = Path.Combine(output, "stage-resources");
        SamplePictures.PaintResources(paintedResources);

        var keys = Path.Combine(output, "keys");
        var key = Path.Combine(keys, SigningKey.PrivateKeyFileName);
        if (!File.Exists(key)) SigningKey.Generate(keys, overwrite: false);

        var result = ContentBuilder.Build(new BuildOptions
        {
            ContentFolder = stage,
            OutputFolder = Path.Combine(output, "server"),
            PackageFolder = Path.Combine(output, "package"),
            ModuleFolders = modules,
            ResourceFolders = [.. Values(args, "--resources"), paintedResources],
            SignKeyPath = key,
        }, SilentProgress.Instance);
        Console.WriteLine($"sample content: {result.Bundles.Count} bundles in {result.UpdateFolder}");
        return 0;
    }

    private static string Value(string[] args, string name)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : throw new ArgumentException($"{name} is required.");
    }

    private static string[] Values(string[] args, string name) =>
        args.Select((arg, i) => (arg, i)).Where(p => p.arg == name && p.i + 1 < args.Length).Select(p => args[p.i + 1]).ToArray();

    private static void CopyTree(string source, string target)
    {
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var destination = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination, overwrite: true);
        }
    }
}
