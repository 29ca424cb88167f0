/*
 * Checks the server's request metrics by two routes: inside the process through a MeterListener,
 * and as Prometheus text scraped from the running command line. The in-process test collects
 * measurements in a locked list and keeps those tagged with its own server's port. The
 * command-line tests run ServerCommand.RunAsync with arguments as a user would type them, one
 * until its token is cancelled and one that must give up by itself. Exit codes and the error text
 * are part of what is checked.
 */
using System.Diagnostics.Metrics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace GameServer.Tests;

/// <summary>The meter "GameServer" read in-process by a MeterListener, and the command line's --metrics-port endpoint scraped over HTTP.</summary>
public sealed class MetricsTests : GameServerTest
{
    [Fact]
    public void Every_request_is_counted_and_timed_by_its_type_and_server_port()
    {
        // Filled by measurement callbacks, which run on whichever thread records the value, so
        // reads and writes take the lock on this list.
        var measured = new List<(string Instrument, string Type, double Value)>();
        using var listener = new MeterListener();
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Meter.Name == GameServerMetrics.MeterName) l.EnableMeasurementEvents(instrument);
        };
        void Record(Instrument instrument, double value, ReadOnlySpan<KeyValuePair<string, object?>> tags)
        {
            var all = tags.ToArray().ToDictionary(t => t.Key, t => t.Value);
            // A listener hears the meter for the whole process, so measurements of other servers
            // are dropped by their port; without this the exact counts below could be off.
            if ((int)all["server.port"]! != Server.Port) return;
            lock (measured) measured.Add((instrument.Name, (string)all["gameserver.request.type"]!, value));
        }
        // A MeterListener keeps one callback per numeric type: long values and double values each
        // need their own, or one kind would go unheard.
        listener.SetMeasurementEventCallback<long>((i, v, t, _) => Record(i, v, t));
        listener.SetMeasurementEventCallback<double>((i, v, t, _) => Record(i, v, t));
        listener.Start();

        var client = Join("Ada");
        client.RequestLeaderboard();
        // The client is polled while waiting, and the lock is taken on each check because the
        // server may be recording at that moment.
        Wait.Until(() => { lock (measured) return measured.Any(m => m.Type == "leaderboard"); }, "the leaderboard request measured", client.Poll, HangLimit);

        lock (measured)
        {
            // Sorting makes the comparison independent of arrival order; one join and one
            // leaderboard request must each have added exactly 1.
            Assert.Equal([("join", 1d), ("leaderboard", 1d)], measured.Where(m => m.Instrument == "gameserver.requests").Select(m => (m.Type, m.Value)).Order().ToArray());
            var durations = measured.Where(m => m.Instrument == "gameserver.request.duration").ToArray();
            Assert.Equal(["join", "leaderboard"], durations.Select(d => d.Type).Order().ToArray());
            Assert.All(durations, d => Assert.InRange(d.Value, 0, 60));
        }
    }

    [Fact]
    public async Task The_command_line_serves_the_meters_as_prometheus_text_on_the_metrics_port()
    {
        using var folder = new TemporaryFolder();
        // Both ports are chosen up front because the test has to dial them itself, and the game
        // port also appears as a label in the expected text.
        var (gamePort, metricsPort) = (FreePort(), FreePort());
        using var stop = new CancellationTokenSource();
        using var output = new StringWriter();
        // Not awaited here: the command keeps serving until the token is cancelled, and its exit
        // code is collected in the finally block.
        var running = ServerCommand.RunAsync(["--port", Text(gamePort), "--data-dir", folder.Path, "--metrics-port", Text(metricsPort)], output, TextWriter.Null, stop.Token);
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var client = Connect("Ada", gamePort);
            Wait.Until(() => client.State is FireNet.ClientState.Playing or FireNet.ClientState.Closed, "Ada joined", client.Poll, HangLimit);

            var text = "";
            // Scrapes up to 100 times, 50 ms apart, until the join shows up; the last text is
            // kept, so the assertions below work on one consistent scrape.
            for (var i = 0; i < 100 && !text.Contains("gameserver_request_type=\"join\"", StringComparison.Ordinal); i++)
            {
                using var scrape = await http.GetAsync($"http://127.0.0.1:{metricsPort}/metrics");
                Assert.Equal(HttpStatusCode.OK, scrape.StatusCode);
                text = await scrape.Content.ReadAsStringAsync();
                await Task.Delay(50);
            }
            Assert.Contains($"gameserver_requests_total{{otel_scope_name=\"GameServer\",gameserver_request_type=\"join\",server_port=\"{gamePort}\"}} 1", text);
            Assert.Contains("# TYPE gameserver_request_duration_seconds histogram", text);
            Assert.Contains("ostrel_network_accepts_total{otel_scope_name=\"Ostrel.Network\"}", text);
            // The client and the server's end of Ada's connection, both through the secure handshake.
            Assert.Contains("ostrel_network_connections_open{otel_scope_name=\"Ostrel.Network\"} 2", text);
            Assert.Contains("ostrel_network_handshake_duration_seconds_count{otel_scope_name=\"Ostrel.Network\"} 2", text);
            // Only the presence of these series is checked, since their values depend on traffic
            // and timing.
            foreach (var series in new[] { "connections_opened_total", "connections_closed_total", "frames_received_total", "frames_sent_total", "bytes_received_bytes_total", "bytes_sent_bytes_total", "send_queue_bytes", "receive_queue_bytes" })
                Assert.Contains($"ostrel_network_{series}{{otel_scope_name=\"Ostrel.Network\"}}", text);
            Assert.Contains("ostrel_network_errors_total{otel_scope_name=\"Ostrel.Network\",error_type=\"receive_failed\"}", text);
        }
        finally
        {
            // Stops the server even when an assertion failed, and waits for it to end before the
            // temporary folder it uses is disposed.
            await stop.CancelAsync();
            Assert.Equal(0, await running.WaitAsync(HangLimit));
        }
    }

    [Fact]
    public async Task A_taken_metrics_port_is_one_line_and_a_failure()
    {
        using var folder = new TemporaryFolder();
        // Port 0 lets the system pick a port, and the listener holds it for the whole test so that
        // the command's own attempt must fail.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        using var error = new StringWriter();

        var code = await ServerCommand.RunAsync(["--port", "0", "--data-dir", folder.Path, "--metrics-port", Text(port)], TextWriter.Null, error);

        Assert.Equal(1, code);
        // Single fails on a second line, so a stack trace in the error output would break the
        // test.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"The metrics port {port} of 127.0.0.1 cannot be used: ", line);
    }

    private static string Text(int number) => number.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Binds to port 0 to have the system choose, reads the number, and closes the socket on return
    /// so the server can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
