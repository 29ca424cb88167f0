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
        // A person's terminal starts with SIGINT at its default. A test run started in the background of a
        // shell ignores SIGINT, and script, the shell and the launcher would inherit that and keep ignoring
        // the typed Ctrl-C (as programs started so should), so script starts through perl with it reset.
        var start = new ProcessStartInfo("perl") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-e", "$SIG{INT} = $SIG{TERM} = 'DEFAULT'; exec @ARGV or die", "script", "--quiet", "--return", "--command", command, "/dev/null" })
            start.ArgumentList.Add(arg);
        start.Environment.Remove("DISPLAY");
        using var terminal = Process.Start(start)!;
        try
        {
            // Ctrl-C is typed once the question is on the screen: its phase line and the font its first frame drew.
            var output = new List<string>();
            string? line;
            do
            {
                line = await terminal.StandardOutput.ReadLineAsync().WaitAsync(ToolProcess.ExitLimit);
                if (line is not null) output.Add(line);
            }
            while (line is not null && !(output.Any(l => l.Contains("Launcher: phase question", StringComparison.Ordinal))
                && output.Any(l => l.Contains("font: ", StringComparison.Ordinal))));
            Assert.True(line is not null, string.Join('\n', output));

            await terminal.StandardInput.WriteAsync('\u0003');
            await terminal.StandardInput.FlushAsync();
            var after = new List<string>();
            try
            {
                while (await terminal.StandardOutput.ReadLineAsync().WaitAsync(ToolProcess.ExitLimit) is { } next) after.Add(next);
            }
            catch (TimeoutException)
            {
                Assert.Fail($"the terminal did not end after Ctrl-C; its output since:\n{string.Join('\n', after)}\nits processes still running:\n{Descendants(terminal.Id)}");
            }
            await ToolProcess.WaitForExitAsync(terminal);
            var rest = string.Join('\n', after);

            Assert.Equal(130, terminal.ExitCode);
            Assert.Contains("Launcher: stopped", rest);
            Assert.DoesNotContain("X connection", rest);
        }
        finally
        {
            if (!terminal.HasExited) terminal.Kill(entireProcessTree: true);
        }
    }

    /// <summary>The command lines of the processes below <paramref name="root"/>, from /proc.</summary>
    private static string Descendants(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), out var pid)) continue;
            try
            {
                // The parent is the second field after the command, which is in parentheses and may hold spaces.
                var stat = File.ReadAllText(Path.Combine(folder, "stat"));
                parents[pid] = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
            }
        }
        var below = new List<int> { root };
        for (var i = 0; i < below.Count; i++) below.AddRange(parents.Where(p => p.Value == below[i]).Select(p => p.Key));
        return string.Join('\n', below.Select(pid =>
        {
            try
            {
                return $"{pid} {File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ')}";
            }
            catch (IOException)
            {
                return $"{pid} (gone)";
            }
        }));
    }

    private static string Quote(string word) => "'" + word.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
