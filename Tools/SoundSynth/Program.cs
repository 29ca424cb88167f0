/*
 * Takes two output folders, defaulting to paths relative to the working directory, and has
 * SoundSet.Write synthesise the WAV files into them. ToolCommandLine.RunAsync parses the
 * arguments, runs the action and supplies the exit code.
 */
using System.CommandLine;
using SoundSynth;
using ToolSupport;

// Synthesises the launch screen's and the sample game's sounds as WAV files.
var launch = new Option<DirectoryInfo>("--launch-out")
{
    Description = "Resource folder of the launch screen (LaunchSounds/*.wav)",
    DefaultValueFactory = _ => new DirectoryInfo(Path.Combine("Scripts", "Launch", "Resources")),
};
var game = new Option<DirectoryInfo>("--game-out")
{
    Description = "Content folder of the sample game (Sounds/*.wav)",
    DefaultValueFactory = _ => new DirectoryInfo(Path.Combine("Samples", "Content")),
};
var root = new RootCommand("Synthesises the launch screen's and the sample game's sounds.") { launch, game };
root.SetAction((result, cancel) =>
{
    try
    {
        // Write is a lazy iterator: each file is made as this loop advances, so a path printed
        // before a failure names a file already written.
        foreach (var file in SoundSet.Write(result.GetValue(launch)!.FullName, result.GetValue(game)!.FullName, cancel)) Console.WriteLine(file);
        return Task.FromResult(0);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("sound-synth: " + e.Message);
        return Task.FromResult(ExitCodes.Failed);
    }
});
return await ToolCommandLine.RunAsync(root, args);
