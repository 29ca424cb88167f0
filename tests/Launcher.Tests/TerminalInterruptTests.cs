using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Launcher.Tests;

/// <summary>
/// The unattended run's private display (scripts/with-xvfb, which scripts/run uses) stopped by
/// Ctrl-C in a terminal: a pseudo-terminal made by script(1) turns the typed Ctrl-C into SIGINT
/// for its foreground process group, as a person's terminal does.
/// </summary>
[Trait("Category", "Process")]
public sealed class TerminalInterruptTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("launcher-ctrl-c-");

    public void Dispose() => _data.Delete(recursive: true);

    [Fact]
    public async Task Ctrl_C_stops_the_launcher_on_its_display_cleanly_and_the_script_reports_130()
    {
        // A bound port that does not listen: the configuration fails at once and its question waits.
        using var refusing = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        refusing.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var command = string.Join(' ', new[] { SourceTree.Path("scripts", "with-xvfb"), "dotnet", BuildTree.LauncherDll,
            "--content-url", $"http://{refusing.LocalEndPoint}/", "--data-dir", _data.FullName }.Select(Quote));
        var start = new ProcessStartInfo("script") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "--quiet", "--return", "--command", command, "/dev/null" }) start.ArgumentList.Add(arg);
        start.Environment.Remove("DISPLAY");
        using var terminal = Process.Start(start)!;
        try
        {
            var output = new List<string>();
            string? line;
            do
            {
                line = await terminal.StandardOutput.ReadLineAsync().WaitAsync(ToolProcess.ExitLimit);
                if (line is not null) output.Add(line);
            }
            while (line is not null && !line.Contains("Launcher: phase question", StringComparison.Ordinal));
            Assert.True(line is not null, string.Join('\n', output));

            await terminal.StandardInput.WriteAsync('\u0003');
            await terminal.StandardInput.FlushAsync();
            var rest = await terminal.StandardOutput.ReadToEndAsync().WaitAsync(ToolProcess.ExitLimit);
            await ToolProcess.WaitForExitAsync(terminal);

            Assert.Equal(130, terminal.ExitCode);
            Assert.Contains("Launcher: stopped", rest);
            Assert.DoesNotContain("X connection", rest);
        }
        finally
        {
            if (!terminal.HasExited) terminal.Kill(entireProcessTree: true);
        }
    }

    private static string Quote(string word) => "'" + word.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
