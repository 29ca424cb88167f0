/*
 * Reads the output folder and the scale, has ArtSet paint and write everything, and prints the
 * written paths; an IOException turns into a message and a failed exit code.
 */
using System.CommandLine;
using System.Globalization;
using LaunchArt;
using ToolSupport;

// Paints the launch screen's pictures and writes the launch scene into a resource folder.
var output = new Option<DirectoryInfo>("--out")
{
    Description = "Resource folder to write into (LaunchArt/*.png and Scene/LaunchScene.scene)",
    DefaultValueFactory = _ => new DirectoryInfo(Path.Combine("Scripts", "Launch", "Resources")),
};
var scale = new Option<float>("--scale")
{
    Description = "Pixels per canvas unit of the pictures (1.5 is sharp up to 1920x1080)",
    DefaultValueFactory = _ => 1.5f,
    CustomParser = result =>
    {
        // NaN and infinity fail the range test even where they parse, and the invariant culture
        // accepts 1.5 and refuses 1,5 on any machine.
        if (float.TryParse(result.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var pixels) && pixels is > 0 and <= 8) return pixels;
        result.AddError("--scale must be above 0 and at most 8");
        return 0;
    },
};
var root = new RootCommand("Paints the launch screen art and writes the launch scene.") { output, scale };
root.SetAction((result, cancel) =>
{
    try
    {
        // Write returns its list after the last file, so a run that fails prints no paths.
        foreach (var file in ArtSet.Write(result.GetValue(output)!.FullName, result.GetValue(scale), cancel)) Console.WriteLine(file);
        return Task.FromResult(ExitCodes.Success);
    }
    catch (IOException e)
    {
        Console.Error.WriteLine("launch-art: " + e.Message);
        return Task.FromResult(ExitCodes.Failed);
    }
});
return await ToolCommandLine.RunAsync(root, args);
