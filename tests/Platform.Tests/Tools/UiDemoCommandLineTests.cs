/*
 * Starts UiDemo.dll as a child process and judges it by its exit code, standard output and
 * standard error. Most tests go through RunAsync, which starts the demo, collects both streams and
 * waits for the end. Two call Start themselves: one needs a display name of its own, the other has
 * to send a signal while the demo is still running. Tests that need a window call
 * TestDisplay.Ensure before the start, because the child takes its display from the environment.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Platform.Tests.Support;
using ToolSupport;

namespace Platform.Tests.Tools;

/// <summary>The widget demo as a person runs it from a shell: a child process with its own window.</summary>
[Trait("Category", "Window")]
[Trait("Category", "Process")]
[Collection(EngineCollection.Name)]
public sealed class UiDemoCommandLineTests
{
    /// <summary>
    /// Past this limit WaitAsync throws a TimeoutException, so a hung demo fails the test and does
    /// not stall the whole run.
    /// </summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(90);

    [Fact]
    public async Task Help_describes_the_options_and_succeeds()
    {
        var run = await RunAsync(["--help"]);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--frames", run.Output);
        Assert.Contains("--screenshot", run.Output);
        Assert.Empty(run.Error);
    }

    /// <summary>
    /// Covers a value that is no number, a negative count, a width that is too small, an unknown
    /// option and a stray word.
    /// </summary>
    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "-3")]
    [InlineData("--width", "12")]
    [InlineData("--unknown")]
    [InlineData("stray")]
    public async Task Bad_arguments_give_one_line_and_exit_code_64(params string[] args)
    {
        var run = await RunAsync(args);
        Assert.Equal(ExitCodes.BadUsage, run.ExitCode);
        var line = Assert.Single(Lines(run.Error));
        Assert.StartsWith("UiDemo: ", line);
        Assert.Empty(run.Output);
    }

    [Fact]
    public async Task Without_a_display_it_says_so_in_one_line()
    {
        var run = await RunAsync(["--frames", "2"], withDisplay: false);
        Assert.Equal(ExitCodes.Unavailable, run.ExitCode);
        var line = Assert.Single(Lines(run.Error));
        Assert.Contains("display", line, StringComparison.OrdinalIgnoreCase);
        // " at " is how the lines of a .NET stack trace begin, so this rules out an unhandled
        // exception.
        Assert.DoesNotContain(" at ", run.Output + run.Error);
    }

    [Fact]
    public async Task A_display_without_an_X_server_says_so_in_one_line()
    {
        var display = XvfbDisplay.UnusedDisplay();
        // False first clears both display variables, and then the unused name is set as DISPLAY.
        // The demo therefore has a display to try, but no server behind it.
        using var process = Start(["--frames", "2"], withDisplay: false, display);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(HangLimit);

        Assert.Equal(ExitCodes.Unavailable, process.ExitCode);
        Assert.Equal($"UiDemo: No X server answers on display '{display}'.", Assert.Single(Lines(await error)));
        Assert.Empty(await output);
    }

    [Theory]
    [InlineData(PosixSignal.SIGINT)]
    [InlineData(PosixSignal.SIGTERM)]
    public async Task A_signal_closes_the_window_and_ends_the_demo_cleanly(PosixSignal signal)
    {
        TestDisplay.Ensure();
        using var process = Start([], withDisplay: true);
        var error = process.StandardError.ReadToEndAsync();
        // The line comes once the signal handlers are in place and the scene is built.
        string? line;
        // A null line means that standard output closed, so a demo that ends early leaves the loop
        // and fails the next check.
        do line = await process.StandardOutput.ReadLineAsync().WaitAsync(HangLimit);
        while (line is not null && !line.StartsWith("UiDemo: showing", StringComparison.Ordinal));
        Assert.NotNull(line);

        // The members of PosixSignal have negative values of their own, so the system's numbers
        // are passed: 2 for SIGINT and 15 for SIGTERM. A result of 0 means the signal was sent.
        Assert.Equal(0, kill(process.Id, signal == PosixSignal.SIGINT ? 2 : 15));
        await process.WaitForExitAsync().WaitAsync(HangLimit);

        // Zero shows that the demo handled the signal and shut down itself; a process killed by it
        // would report another code.
        Assert.Equal(0, process.ExitCode);
        Assert.Empty(Lines(await error));
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static async Task<(int ExitCode, string Output, string Error)> RunAsync(string[] args, bool withDisplay = true)
    {
        if (withDisplay) TestDisplay.Ensure();
        using var process = Start(args, withDisplay);
        // Both reads start before the wait. If nobody emptied the pipes, a child with much output
        // would block on a full one and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(HangLimit);
        return (process.ExitCode, await output, await error);
    }

    /// <summary>
    /// The display name is used only when withDisplay is false; otherwise the child inherits the
    /// variables of the test process.
    /// </summary>
    private static Process Start(string[] args, bool withDisplay, string? display = null)
    {
        // A test run started in the background of a shell ignores SIGINT, and the demo would
        // inherit that and keep ignoring it, as a program started so should.
        var start = TestSupport.ToolProcess.StartInfo("UiDemo.dll", args, signalsAtDefault: true);
        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            if (display is not null) start.Environment["DISPLAY"] = display;
        }
        return Process.Start(start)!;
    }

    /// <summary>
    /// Process.Kill would end the child with SIGKILL, which cannot be handled, so the signal is
    /// sent through libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
