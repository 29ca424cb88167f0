/*
 * Builds the root command, which checks its options while parsing, then starts one mirror per port
 * and keeps them up until the stop token is cancelled. The action brings up the optional metrics
 * endpoint first and the host second, prints one line per mirror, waits, and takes them down in
 * reverse order. An IOException during the start becomes a message on the error writer and a
 * failed exit code; a requested stop returns 0.
 */
using System.CommandLine;
using System.Globalization;
using System.Net;
using ToolSupport;

namespace ContentServer;

/// <summary>The tool's command line: serve a folder on one mirror per port until SIGINT or SIGTERM.</summary>
internal static class ServerCommand
{
    /// <summary>Requests the stand-alone tool keeps per mirror: a recent window, enough to look at.</summary>
    public const int ToolRequestLogCapacity = 100;

    public static RootCommand Create(TextWriter output, TextWriter error)
    {
        var root = new Option<DirectoryInfo>("--root") { Description = "The content folder to serve", Required = true };
        root.Validators.Add(result =>
        {
            // A null value passes here, since Required covers the missing option.
            if (result.GetValueOrDefault<DirectoryInfo>() is { Exists: false } folder) result.AddError($"The content folder '{folder.FullName}' does not exist.");
        });
        var ports = new Option<int[]>("--port")
        {
            Description = "A port to serve on, one mirror each (0 or none: a free port)",
            CustomParser = result =>
            {
                var parsed = new List<int>();
                foreach (var token in result.Tokens)
                {
                    // NumberStyles.None takes digits only, so -1 and +80 fail to parse, while
                    // 70000 parses and is stopped by the upper bound. The loop goes on after a bad
                    // token, so each one gets its own error.
                    if (int.TryParse(token.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= IPEndPoint.MaxPort) parsed.Add(port);
                    else result.AddError($"'{token.Value}' is not a port (0 to 65535).");
                }
                return [.. parsed];
            },
        };
        var address = new Option<IPAddress>("--address")
        {
            Description = "The address to listen on",
            DefaultValueFactory = _ => IPAddress.Loopback,
            CustomParser = result =>
            {
                // Only a literal IP address parses; a host name is refused because nothing is
                // looked up.
                if (IPAddress.TryParse(result.Tokens[0].Value, out var parsed)) return parsed;
                result.AddError($"'{result.Tokens[0].Value}' is not an IP address.");
                return null;
            },
        };

        var metricsPort = MetricsEndpoint.PortOption(ContentServerMetrics.MeterName);
        var metricsAddress = MetricsEndpoint.AddressOption();

        var command = new RootCommand("Serves a content folder over HTTP with range requests, one mirror per port") { root, ports, address, metricsPort, metricsAddress };
        command.SetAction(async (result, stop) =>
        {
            // Absent and empty both become a single 0, so at least one mirror is asked for.
            var portList = result.GetValue(ports) is { Length: > 0 } given ? given : [0];
            ContentServerHost host;
            IDisposable? metrics = null;
            try
            {
                if (result.GetValue(metricsPort) is { } metricsOn)
                    metrics = MetricsEndpoint.Start(result.GetRequiredValue(metricsAddress), metricsOn, ContentServerMetrics.MeterName);
                host = await ContentServerHost.StartAsync(result.GetRequiredValue(root).FullName, portList, result.GetRequiredValue(address), ToolRequestLogCapacity, stop);
            }
            catch (IOException e)
            {
                metrics?.Dispose();
                error.WriteLine("ContentServer: " + e.Message);
                return ExitCodes.Failed;
            }
            // Taken over only once the start has succeeded, as the catch disposes it itself. Its
            // scope encloses the host's, so the endpoint outlives the host.
            using var metricsEndpoint = metrics;
            await using (host)
            {
                foreach (var mirror in host.Mirrors) output.WriteLine($"serving {host.RootPath} at {mirror.BaseUrl}");
                try
                {
                    // Ends only through cancellation; the catch swallows that exception so that
                    // the shutdown below runs.
                    await Task.Delay(Timeout.Infinite, stop);
                }
                catch (OperationCanceledException)
                {
                }
                await host.StopAsync();
            }
            output.WriteLine("stopped");
            return 0;
        });
        return command;
    }
}
