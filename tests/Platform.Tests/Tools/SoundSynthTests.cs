/*
 * Runs SoundSynth.dll as a child process for the files and the command line, and calls its
 * SoundSet directly for the samples. SoundSet.Launch and SoundSet.Game pair a relative path with a
 * function that makes the samples, so a sound added there is covered without a change here. The
 * runs write below a temporary folder, and the checked-in sounds are only read.
 */
using SoundSynth;

namespace Platform.Tests.Tools;

/// <summary>The sound tool: the same bytes every run, the files checked in are the ones it writes, and the usual command line.</summary>
[Trait("Category", "Process")]
public sealed class SoundSynthTests : IDisposable
{
    private readonly TemporaryFolder _out = new();

    public void Dispose() => _out.Dispose();

    private static string Repository => SourceTree.Root;

    [Fact]
    public async Task The_tool_writes_the_same_bytes_every_run_and_they_are_the_checked_in_sounds()
    {
        // Each run gets its own subfolder, so the second cannot overwrite what the first wrote.
        string[] Run(string name) => ["--launch-out", _out.Combine(name, "launch"), "--game-out", _out.Combine(name, "game")];
        var first = await ToolProcess.RunAsync("SoundSynth.dll", Run("first"));
        var second = await ToolProcess.RunAsync("SoundSynth.dll", Run("second"));
        // Comparing code and error text together makes a failure show what the tool printed.
        Assert.Equal((0, ""), (first.Code, first.Error));
        Assert.Equal(0, second.Code);

        // Ties each sound to its output subfolder and to the repository folder that holds its
        // checked-in copy.
        var sounds = SoundSet.Launch.Select(s => ("launch", Path.Combine("Scripts", "Launch", "Resources"), s.Path))
            .Concat(SoundSet.Game.Select(s => ("game", Path.Combine("Samples", "Content"), s.Path)));
        foreach (var (folder, checkedIn, path) in sounds)
        {
            var written = File.ReadAllBytes(_out.Combine("first", folder, path));
            Assert.Equal(written, File.ReadAllBytes(_out.Combine("second", folder, path)));
            // Compared inside Assert.True so that a mismatch prints the command that renews the
            // files.
            Assert.True(File.ReadAllBytes(Path.Combine(Repository, checkedIn, path)).AsSpan().SequenceEqual(written),
                $"{path} differs from what the tool writes (run: dotnet run --project Tools/SoundSynth)");
            var clip = AudioClip.FromWav(written, path);
            Assert.NotNull(clip);
            Assert.InRange(clip.Length, 0.05f, 10f);
        }
    }

    [Fact]
    public void Every_sound_is_loud_enough_to_hear_and_never_clips()
    {
        foreach (var (path, make) in SoundSet.Launch.Concat(SoundSet.Game))
        {
            var samples = make();
            var peak = samples.Max(Math.Abs);
            // The peak is the largest absolute sample. Exactly 1.0, full scale, still passes,
            // while exactly 0.2 does not.
            Assert.True(peak is > 0.2 and <= 1.0, $"{path} peaks at {peak:0.00}");
        }
    }

    [Theory]
    [InlineData("--unknown")]
    [InlineData("stray")]
    public async Task Bad_arguments_give_one_line_and_exit_code_64(string arg)
    {
        var run = await ToolProcess.RunAsync("SoundSynth.dll", arg);
        Assert.Equal(64, run.Code);
        // Errors belong on standard error alone; standard output stays empty, so a script reading
        // it gets nothing by mistake.
        Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Empty(run.Output);
    }

    [Fact]
    public async Task Help_names_both_folders()
    {
        var run = await ToolProcess.RunAsync("SoundSynth.dll", "--help");
        Assert.Equal(0, run.Code);
        Assert.Contains("--launch-out", run.Output);
        Assert.Contains("--game-out", run.Output);
    }
}
