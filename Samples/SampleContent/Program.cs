/*
 * Stages the content, paints pictures into it and has ContentBuilder turn the result into the
 * server tree and the package. Main only declares the options; the work runs in the action it
 * sets, once the command line is parsed. Build prepares the stage, the painted resources and the
 * key first, because the build options point at all three.
 */
using System.CommandLine;
using ContentBuild;
using ToolSupport;

namespace SampleContent;

/// <summary>
/// Builds the sample content: the content folder with its painted pictures is staged under the
/// output, then built into "server/" (what the content server serves) and "package/" (what
/// ships with the launcher, with the built-in resources given by --resources); the bundle list
/// is signed with "keys/", made on the first build.
/// </summary>
internal static class Program
{
    private static Task<int> Main(string[] args)
    {
        var content = new Option<string>("--content") { Description = "the sample's content folder", Required = true };
        var output = new Option<string>("--out") { Description = "where the server tree, the package and the key go", Required = true };
        var modules = new Option<string[]>("--modules") { Description = "a folder with built game code modules (repeatable)" };
        var resources = new Option<string[]>("--resources") { Description = "a folder of built-in resources for the package (repeatable)" };
        var root = new RootCommand("Builds the sample content for the launcher's default run.") { content, output, modules, resources };
        root.SetAction(result =>
        {
            // Only a ContentBuildException becomes a message and the failure code; other
            // exceptions, such as an I/O error while copying, leave this action.
            try
            {
                return Build(result.GetValue(content)!, Path.GetFullPath(result.GetValue(output)!),
                    result.GetValue(modules) ?? [], result.GetValue(resources) ?? []);
            }
            catch (ContentBuildException e)
            {
                Console.Error.WriteLine("SampleContent: " + e.Message);
                return ExitCodes.Failed;
            }
        });
        return ToolCommandLine.RunAsync(root, args);
    }

    private static int Build(string content, string output, string[] modules, string[] resourceFolders)
    {
        var stage = Path.Combine(output, "stage");
        // CopyTree only adds and overwrites, so without this a file deleted from the content
        // folder would stay in the build.
        if (Directory.Exists(stage)) Directory.Delete(stage, recursive: true);
        CopyTree(content, stage);
        // Painting follows the copy, so a painted picture replaces a copied file of the same path.
        SamplePictures.Paint(stage);
        var paintedResources = Path.Combine(output, "stage-resources");
        SamplePictures.PaintResources(paintedResources);

        var keys = Path.Combine(output, "keys");
        var key = Path.Combine(keys, SigningKey.PrivateKeyFileName);
        // An existing key is kept, so repeated builds into the same output sign with the same key.
        if (!File.Exists(key)) SigningKey.Generate(keys, overwrite: false);

        var result = ContentBuilder.Build(new BuildOptions
        {
            ContentFolder = stage,
            OutputFolder = Path.Combine(output, "server"),
            PackageFolder = Path.Combine(output, "package"),
            ModuleFolders = modules,
            ResourceFolders = [.. resourceFolders, paintedResources],
            SignKeyPath = key,
        }, SilentProgress.Instance);
        Console.WriteLine($"sample content: {result.Bundles.Count} bundles in {result.UpdateFolder}");
        return 0;
    }

    private static void CopyTree(string source, string target)
    {
        // Only files are listed, so empty folders are not copied. With source "content",
        // "content/Textures/a.png" becomes "Textures/a.png" under the target.
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var destination = Path.Combine(target, Path.GetRelativePath(source, file));
            // File.Copy does not create missing folders.
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination, overwrite: true);
        }
    }
}
