/*
 * Starts the tool through bash with at most 256 file descriptors, then twice opens 400 connections
 * at once and drops them. After each burst the process must still be alive and must answer an
 * ordinary request, and at the end it must stop with exit code 0 on a signal.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace ContentServer.Tests;

/// <summary>The tool under a small descriptor limit, flooded with more clients than it has descriptors.</summary>
[Trait("Category", "Process")]
[Trait("Category", "Load")]
public sealed class DescriptorLimitTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public async Task Bursts_of_400_clients_at_256_descriptors_leave_the_tool_up_and_serving()
    {
        _content.Write("GameVersion.txt", "1.0.0|3"u8.ToArray());
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // What follows the command string becomes $0 and $1, so the paths need no escaping. The
        // limit set by ulimit carries over exec, and exec puts dotnet in the shell's place, so the
        // signal and the exit code below belong to the tool itself.
        foreach (var arg in new[] { "-c", "ulimit -n 256 && exec dotnet \"$0\" --root \"$1\" --port 0", Path.Combine(AppContext.BaseDirectory, "ContentServer.dll"), _content.Path })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        try
        {
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.NotNull(line);
            var url = new Uri(line![(line.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..]);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };

            // The second burst shows that the tool recovered from the first and did not merely
            // survive it.
            for (var burst = 0; burst < 2; burst++)
            {
                var clients = new List<Socket>();
                for (var i = 0; i < 400; i++)
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    socket.Connect(IPAddress.Loopback, url.Port);
                    // Each client sends a complete request and never reads the answer, so its
                    // connection stays open until the burst is dropped.
                    socket.Send("GET /GameVersion.txt HTTP/1.1\r\nHost: x\r\n\r\n"u8);
                    clients.Add(socket);
                }

                // All 400 sockets stay open for this second, which keeps the tool at its limit for
                // a while.
                await Task.Delay(TimeSpan.FromSeconds(1));
                foreach (var socket in clients) socket.Dispose();
                // Checked before the request, so that a crash is reported with the tool's own
                // error text and not as a refused connection.
                if (process.HasExited) Assert.Fail("The tool ended: " + await process.StandardError.ReadToEndAsync());
                Assert.Equal("1.0.0|3", await http.GetStringAsync(new Uri(url, "/GameVersion.txt")));
            }

            // 15 is SIGTERM.
            Assert.Equal(0, ToolProcess.Signal(process, 15));
            await ToolProcess.WaitForExitAsync(process);
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
    }
}
