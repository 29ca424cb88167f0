/*
 * Runs the launcher as a separate process with bad options, with a display nobody serves and with
 * --help, then checks what a caller sees. Each test goes through LauncherProcess, which hands back
 * the exit code and the two console streams. Exit code 64 means a refused command line, 1 a start
 * that failed and 0 that help was printed.
 */
namespace Launcher.Tests;

[Trait("Category", "Process")]
public sealed class CommandLineTests
{
    /// <summary>
    /// Four content addresses are refused although each one alone is well formed, and --quiet with
    /// --verbose is refused as a pair.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--auto-retry", "-1")]
    [InlineData("--auto-retry", "x")]
    [InlineData("--exit-in-game", "soon")]
    [InlineData("--exit-in-game", "-2")]
    [InlineData("--content-url", "ftp://127.0.0.1/")]
    [InlineData("--content-url", "127.0.0.1:18470")]
    [InlineData("--content-url", "http://a", "--content-url", "http://b", "--content-url", "http://c", "--content-url", "http://d")]
    [InlineData("--package-dir", "/no/such/package")]
    [InlineData("--quiet", "--verbose")]
    public async Task A_bad_option_is_one_line_and_exit_code_64(params string[] args)
    {
        var run = await LauncherProcess.RunAsync(args);

        Assert.Equal(64, run.ExitCode);
        Assert.Equal("", run.Output);
        // Removing empty entries drops the piece after the final newline, so "text\n" counts as
        // one line.
        Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Launcher: ", run.Error);
    }

    [Fact]
    public async Task A_display_without_an_X_server_is_one_line_and_exit_code_1()
    {
        var data = Directory.CreateTempSubdirectory("launcher-no-x-");
        try
        {
            var start = LauncherProcess.StartInfo(["--data-dir", data.FullName, "--content-url", "http://127.0.0.1:9/"]);
            // Set on the start info, DISPLAY changes for the child process only and leaves the
            // test runner's environment alone.
            start.Environment["DISPLAY"] = XvfbDisplay.UnusedDisplay();
            var run = await LauncherProcess.RunAsync(start);

            Assert.Equal(1, run.ExitCode);
            var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"Launcher: No X server answers on display '{start.Environment["DISPLAY"]}'", line);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("Launcher")]
    [InlineData("SampleLauncher")]
    public async Task Help_lists_every_option(string launcher)
    {
        var dll = launcher == "Launcher" ? BuildTree.LauncherDll : BuildTree.SampleLauncherDll;
        var run = await LauncherProcess.RunAsync(LauncherProcess.StartInfo(dll, ["--help"]));

        Assert.Equal(0, run.ExitCode);
        foreach (var option in new[] { "--content-url", "--data-dir", "--package-dir", "--headless", "--auto-agree", "--auto-retry", "--screenshots", "--exit-in-game", "--quiet", "--verbose" })
            Assert.Contains(option, run.Output);
    }
}
