/*
 * Reads the output folder and scale from the command line, hands them to ArtSet.Write and prints
 * the resulting paths. The exit code tells the outcome: 0 for success, 1 for an I/O error, 64 for
 * bad arguments and 130 for a cancelled run.
 */
using System.CommandLine;
using LaunchArt;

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
};
var root = new RootCommand("Paints the launch screen art and writes the launch scene.") { output, scale };
root.SetAction((result, cancel) =>
{
    var pixels = result.GetValue(scale);
    // Checked before anything is written. Pixel count grows with the square of the scale, so 8
    // needs 64 times the memory of 1.
    if (pixels is <= 0 or > 8)
    {
        Console.Error.WriteLine("launch-art: --scale must be above 0 and at most 8");
        return Task.FromResult(64);
    }
    try
    {
        // Write returns only when all files are done, so a stopped or failed run prints no paths.
        foreach (var file in ArtSet.Write(result.GetValue(output)!.FullName, pixels, cancel)) Console.WriteLine(file);
        return Task.FromResult(0);
    }
    catch (OperationCanceledException)
    {
        Console.Error.WriteLine("launch-art: stopped");
        return Task.FromResult(130);
    }
    catch (IOException e)
    {
        Console.Error.WriteLine("launch-art: " + e.Message);
        return Task.FromResult(1);
    }
});
var parsed = root.Parse(args);
// Handled before invoking, so that syntax errors get the same prefix and exit code as a bad scale.
if (parsed.Errors.Count > 0)
{
    Console.Error.WriteLine("launch-art: " + parsed.Errors[0].Message);
    return 64;
}
return await parsed.InvokeAsync();
