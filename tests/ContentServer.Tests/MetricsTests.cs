/*
 * Checks the request metrics in two ways. The first test attaches a MeterListener to the mirrors
 * of this process and gathers measurements in a list; the other two start the tool with
 * --metrics-port and look at the scraped text or at the failure when that port is taken.
 * Measurements can lag behind the answers, so both successful tests poll for a limited time before
 * they assert.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Net;
using System.Net.Sockets;

namespace ContentServer.Tests;

/// <summary>The meter "ContentServer" read in-process by a MeterListener, and the tool's --metrics-port endpoint scraped over HTTP.</summary>
public sealed class MetricsTests : ServerFixture
{
    [Fact]
    public async Task Every_answer_is_counted_and_timed_with_its_method_status_and_mirror()
    {
        var measured = new List<(string Instrument, double Value, string Method, int Status, int Port)>();
        using var listener = new MeterListener();
        // Has to be set before Start, which reports the instruments that exist already. Only those
        // enabled here deliver measurements.
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Meter.Name == ContentServerMetrics.MeterName) l.EnableMeasurementEvents(instrument);
        };
        // Brings whole-number and floating-point measurements into one list. The tags are copied
        // to a dictionary because the span is valid only during the callback.
        void Record(Instrument instrument, double value, ReadOnlySpan<KeyValuePair<string, object?>> tags)
        {
            var all = tags.ToArray().ToDictionary(t => t.Key, t => t.Value);
            // Other tests' mirrors answer in this process too.
            if ((int)all["server.port"]! != First.Port) return;
            // Callbacks run on whichever thread took the measurement, so several may add at once.
            lock (measured) measured.Add((instrument.Name, value, (string)all["http.request.method"]!, (int)all["http.response.status_code"]!, (int)all["server.port"]!));
        }
        // An instrument reports only to the callback for its own number type, so each type in use
        // needs one.
        listener.SetMeasurementEventCallback<long>((i, v, t, _) => Record(i, v, t));
        listener.SetMeasurementEventCallback<double>((i, v, t, _) => Record(i, v, t));
        listener.Start();
        Content.Write("res1/gamedll", ContentFolder.Pattern(2000));

        (await GetAsync(First, "/res1/gamedll")).Dispose();
        (await GetAsync(First, "/res1/gamedll", "bytes=0-9")).Dispose();
        (await GetAsync(First, "/missing")).Dispose();
        (await Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, First.BaseUrl + "/res1/gamedll"))).Dispose();

        // A measurement is taken once the answer has ended, which the client may see a moment before.
        for (var i = 0; i < 100 && measured.Count(m => m.Instrument == "contentserver.requests") < 4; i++) await Task.Delay(20);
        // Polling ends at four counted requests or after 100 waits of 20 ms, about two seconds; a
        // missing one then shows up in the comparison.
        lock (measured)
        {
            // Sorted by method and then status, because the order in which measurements arrive is
            // not fixed.
            var requests = measured.Where(m => m.Instrument == "contentserver.requests").Select(m => (m.Method, m.Status, m.Value)).Order().ToArray();
            Assert.Equal([("GET", 200, 1d), ("GET", 206, 1d), ("GET", 404, 1d), ("HEAD", 200, 1d)], requests);
            var durations = measured.Where(m => m.Instrument == "contentserver.request.duration").ToArray();
            Assert.Equal(4, durations.Length);
            // The values are in seconds; the range only rules out negative or absurd times, such
            // as milliseconds recorded by mistake for a slow answer.
            Assert.All(durations, d => Assert.InRange(d.Value, 0, 60));
        }
    }

    [Fact]
    public async Task The_tool_serves_its_meters_as_prometheus_text_on_the_metrics_port()
    {
        Content.Write("hotUpdate.txt", "res1"u8.ToArray());
        var metricsPort = FreePort();
        using var server = ToolProcess.Start("ContentServer.dll", ["--root", Content.Path, "--metrics-port", metricsPort.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        try
        {
            // The tool picks its content port itself, so the address has to be read from its first
            // line.
            var serving = await server.StandardOutput.ReadLineAsync().WaitAsync(ToolProcess.ExitLimit) ?? "";
            var origin = serving[(serving.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..];
            (await Client.GetAsync(origin + "/hotUpdate.txt")).Dispose();
            (await Client.GetAsync(origin + "/missing")).Dispose();

            var text = "";
            // The 404 is requested last, so its appearance is the sign to stop scraping. After 50
            // tries the assertions below decide on the last text.
            for (var i = 0; i < 50 && !text.Contains("http_response_status_code=\"404\"", StringComparison.Ordinal); i++)
            {
                using var scrape = await Client.GetAsync($"http://127.0.0.1:{metricsPort}/metrics");
                Assert.Equal(HttpStatusCode.OK, scrape.StatusCode);
                text = await scrape.Content.ReadAsStringAsync();
                await Task.Delay(50);
            }
            var port = new Uri(origin).Port;
            // The Prometheus form turns dots into underscores and adds "_total" to a counter. The
            // doubled braces are escapes for single ones, so the line ends in "} 1": exactly one
            // request with these labels.
            Assert.Contains($"contentserver_requests_total{{otel_scope_name=\"ContentServer\",http_request_method=\"GET\",http_response_status_code=\"200\",server_port=\"{port}\"}} 1", text);
            Assert.Contains($"contentserver_requests_total{{otel_scope_name=\"ContentServer\",http_request_method=\"GET\",http_response_status_code=\"404\",server_port=\"{port}\"}} 1", text);
            Assert.Contains("# TYPE contentserver_request_duration_seconds histogram", text);
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            // Waits until the process is really gone, so that it no longer uses the content folder
            // when the fixture cleans up.
            await ToolProcess.WaitForExitAsync(server);
        }
    }

    [Fact]
    public async Task A_taken_metrics_port_is_one_line_and_exit_code_1()
    {
        // Stays open for the whole run, so the tool cannot get this port.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;

        var (code, output, error) = await ToolProcess.RunAsync("ContentServer.dll", "--root", Content.Path, "--metrics-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(1, code);
        // Empty output shows that the tool announced no content address before it gave up.
        Assert.Equal("", output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"ContentServer: The metrics port {port} of 127.0.0.1 cannot be used: ", line);
    }

    /// <summary>
    /// Binding alone reserves a port. The number is read before the socket is disposed on return,
    /// which frees it for the tool.
    /// </summary>
    private static int FreePort()
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
