/*
 * Runs the launcher against a sample server and compares its console text with its log file. Each
 * test builds the server's content first, then lets the launcher agree by itself and leave once in
 * the game, so a run ends without a user. The same tagged line is followed through each mode:
 * stripped when redirected, coloured on a terminal, hidden by --quiet and stamped by --verbose.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Launcher.Tests;

/// <summary>What a run writes on the console, redirected or on a terminal, with --quiet and --verbose.</summary>
[Trait("Category", "Process")]
public sealed partial class ConsoleOutputTests : IAsyncLifetime
{
    /// <summary>
    /// The line as logged, with its tag; FF 51 FF is 255, 81, 255 in decimal, which the terminal
    /// test expects in the escape sequence.
    /// </summary>
    private const string TaggedLine = "<color=#FF51FF>LocalPath......";

    private SampleServer _server = null!;

    /// <summary>
    /// xUnit creates a new instance for each test and awaits this before the test body, so tests
    /// share neither server nor data directory.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await SampleServer.StartAsync();
        _server.Build();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private string LogFile => Path.Combine(_server.DataDir, Platform.FileLogSink.DefaultFileName);

    [Fact]
    public async Task Redirected_output_gets_the_text_of_colour_tags_without_them_and_the_log_file_keeps_the_line_as_logged()
    {
        var run = await LauncherProcess.RunAsync(_server.LauncherArgs("--auto-agree", "--exit-in-game", "0"));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        // The leading newline proves that the text starts its line, with nothing left where the
        // tag was.
        Assert.Contains("\nLocalPath......", run.Output);
        Assert.DoesNotContain("<color", run.Output);
        Assert.DoesNotContain('\e', run.Output);
        Assert.Contains(TaggedLine, File.ReadAllText(LogFile));
    }

    [SkippableFact]
    public async Task A_terminal_shows_colour_tags_as_colours_and_warnings_in_yellow()
    {
        Skip.IfNot(File.Exists("/usr/bin/script"), "script (util-linux) gives the launcher a terminal");
        // script runs the launcher on a pseudo-terminal and copies what the terminal shows to its own output.
        var launcher = LauncherProcess.StartInfo(_server.LauncherArgs("--auto-agree", "--exit-in-game", "0"));
        var start = new ProcessStartInfo("script") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The first --quiet belongs to script. With --return, script exits with the launcher's
        // code, which the assertion below needs; --command takes one shell string, hence the
        // quoting; /dev/null receives the recording.
        foreach (var arg in new[] { "--quiet", "--return", "--command", string.Join(' ', launcher.ArgumentList.Prepend(launcher.FileName).Select(Quoted)), "/dev/null" })
            start.ArgumentList.Add(arg);
        // An inherited NO_COLOR or a plain TERM could turn colours off, so neither is left to the
        // machine running the test.
        start.Environment.Remove("NO_COLOR");
        start.Environment["TERM"] = "xterm-256color";

        var run = await LauncherProcess.RunAsync(start);

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("\e[38;2;255;81;255mLocalPath......", run.Output);
        Assert.Contains("\e[33m[Warning]\e[39m ", run.Output);
        Assert.DoesNotContain("<color", run.Output);
    }

    [Fact]
    public async Task Quiet_shows_only_warnings_and_errors_while_the_log_file_keeps_every_line()
    {
        var run = await LauncherProcess.RunAsync(_server.LauncherArgs("--auto-agree", "--exit-in-game", "0", "--quiet"));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.All(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries), line => Assert.StartsWith("[Warning] ", line));
        var log = File.ReadAllText(LogFile);
        Assert.Contains(TaggedLine, log);
        Assert.Contains("Launcher: phase loading", log);
    }

    [Fact]
    public async Task Verbose_shows_each_line_with_its_time_and_level()
    {
        var run = await LauncherProcess.RunAsync(_server.LauncherArgs("--auto-agree", "--exit-in-game", "0", "--verbose"));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Matches(StampedLine("Info", "Launcher: phase loading"), run.Output);
        Assert.Matches(StampedLine("Info", "LocalPath......"), run.Output);
        Assert.Matches(StampedLine("Warning", "Request Failed"), run.Output);
    }

    /// <summary>
    /// Matches "12:34:56.789 [Info] Launcher: phase loading". The (?m) lets ^ match at any line
    /// start, and the open end accepts longer lines.
    /// </summary>
    private static Regex StampedLine(string level, string text) => new($@"(?m)^\d\d:\d\d:\d\d\.\d{{3}} \[{level}\] {Regex.Escape(text)}");

    /// <summary>
    /// Closes the quotes around an inner one, so it's becomes 'it'\''s' and the shell reads it as
    /// one word.
    /// </summary>
    private static string Quoted(string argument) => "'" + argument.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
