/*
 * Runs ContentServer.dll as a child process and judges it by its exit code and the text on its two
 * output streams. Each test goes through Start, which puts the temporary folder's path into the
 * arguments, then reads a stream to its end and only then waits for the exit. The signal test
 * alone keeps the tool running for a while: it reads the printed addresses, fetches a file from
 * each, and then asks the process to stop.
 */
using System.Diagnostics;

namespace ContentServer.Tests;

/// <summary>The tool as a child process, as a person or a script runs it.</summary>
[Trait("Category", "Process")]
public sealed class CommandLineTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The cases cover a missing --root, an option without its value, ports just outside 0 to 65535
    /// and one that is no number, a host name where an IP address is due, an unknown option and a
    /// folder that does not exist.
    /// </summary>
    [Theory]
    [InlineData("--port", "1")]
    [InlineData("--root")]
    [InlineData("--root", "{root}", "--port", "65536")]
    [InlineData("--root", "{root}", "--port", "-1")]
    [InlineData("--root", "{root}", "--port", "x")]
    [InlineData("--root", "{root}", "--address", "localhost")]
    [InlineData("--root", "{root}", "--verbose", "1")]
    [InlineData("--root", "/no/such/folder")]
    public async Task A_bad_command_line_is_one_line_and_exit_code_64(params string[] args)
    {
        using var process = Start(args);
        // The stream ends when the process closes it, so reading comes before waiting: a child
        // blocked on a full pipe would never exit.
        var error = await process.StandardError.ReadToEndAsync();
        await WaitForExitAsync(process);

        Assert.Equal(64, process.ExitCode);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("ContentServer: ", error);
    }

    /// <summary>
    /// Both addresses come from the ranges reserved for documentation, so no interface should carry
    /// them and the bind fails.
    /// </summary>
    [Theory]
    [InlineData("192.0.2.1")]
    [InlineData("2001:db8::1")]
    public async Task An_address_of_no_local_interface_is_one_line_and_exit_code_1(string address)
    {
        using var process = Start("--root", "{root}", "--address", address);
        var error = await process.StandardError.ReadToEndAsync();
        await WaitForExitAsync(process);

        Assert.Equal(1, process.ExitCode);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // No --port is passed, so the 0 in the message is the tool's own default.
        Assert.StartsWith($"ContentServer: Port 0 of {address} cannot be used: ", error);
    }

    [Fact]
    public async Task Help_shows_the_usage_and_exits_0()
    {
        using var process = Start("--help");
        var output = await process.StandardOutput.ReadToEndAsync();
        await WaitForExitAsync(process);

        Assert.Equal(0, process.ExitCode);
        Assert.Contains("--root", output);
        Assert.Contains("--port", output);
        // A lone --help must not be taken for an option that lacks its value.
        Assert.DoesNotContain("needs a value", output);
    }

    [Theory]
    [InlineData(Signal.Interrupt)]
    [InlineData(Signal.Terminate)]
    public async Task The_tool_serves_every_port_it_prints_and_stops_cleanly_on_a_signal(Signal signal)
    {
        _content.Write("GameVersion.txt", "1.0.0|3"u8.ToArray());
        // Port 0 lets the system pick a free port, so asking twice gives two mirrors and two
        // printed lines.
        using var process = Start(["--root", _content.Path, "--port", "0", "--port", "0"], signalsAtDefault: true);
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            for (var i = 0; i < 2; i++)
            {
                var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.NotNull(line);
                // The address is what follows the last " at ", four characters long. Without one
                // the index is -1 + 4 = 3, and the check of the prefix below fails.
                var url = line![(line.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..];
                Assert.StartsWith("http://127.0.0.1:", url);
                Assert.Equal("1.0.0|3", await http.GetStringAsync(url + "/GameVersion.txt"));
            }

            Assert.Equal(0, ToolProcess.Signal(process, (int)signal));
            // Both address lines are already consumed, so only the closing word may be left.
            var rest = await process.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
            var error = await process.StandardError.ReadToEndAsync();
            await WaitForExitAsync(process);

            Assert.Equal(0, process.ExitCode);
            Assert.Equal("stopped", rest.Trim());
            Assert.Equal("", error);
        }
        finally
        {
            // Disposing a Process does not end it, so a failed assertion would otherwise leave the
            // tool running.
            if (!process.HasExited) process.Kill();
        }
    }

    /// <summary>
    /// The values are the POSIX signal numbers, cast to int when sent.
    /// </summary>
    public enum Signal
    {
        Interrupt = 2,
        Terminate = 15,
    }

    private Process Start(params string[] args) => Start(args, signalsAtDefault: false);

    /// <summary>
    /// Attribute arguments must be constants, so the cases write {root} and the real path is filled
    /// in here.
    /// </summary>
    private Process Start(string[] args, bool signalsAtDefault) =>
        ToolProcess.Start("ContentServer.dll", args.Select(arg => arg.Replace("{root}", _content.Path, StringComparison.Ordinal)), signalsAtDefault);

    private static Task WaitForExitAsync(Process process) => ToolProcess.WaitForExitAsync(process);
}
