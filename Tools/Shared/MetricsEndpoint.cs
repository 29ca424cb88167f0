using System.CommandLine;
using System.Globalization;
using System.Net;
using OpenTelemetry;
using OpenTelemetry.Metrics;

namespace ToolSupport;

/// <summary>
/// A server's meters in Prometheus text at http://ADDRESS:PORT/metrics (OpenTelemetry's
/// Prometheus exporter on an HttpListener), for the opt-in --metrics-port.
/// </summary>
internal static class MetricsEndpoint
{
    public const string Path = "/metrics";

    /// <summary>--metrics-port N: serve the meters named in <paramref name="meters"/> there; none: no endpoint.</summary>
    public static Option<int?> PortOption(string meters) => new("--metrics-port")
    {
        Description = $"Serve the meters ({meters}) as Prometheus text at http://ADDRESS:N{Path}",
        CustomParser = result =>
        {
            if (int.TryParse(result.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= IPEndPoint.MaxPort) return port;
            result.AddError($"'{result.Tokens[0].Value}' is not a port (1 to 65535) for --metrics-port.");
            return null;
        },
    };

    public static Option<IPAddress> AddressOption() => new("--metrics-address")
    {
        Description = "The address of the metrics endpoint (default 127.0.0.1)",
        DefaultValueFactory = _ => IPAddress.Loopback,
        CustomParser = result =>
        {
            if (IPAddress.TryParse(result.Tokens[0].Value, out var parsed)) return parsed;
            result.AddError($"'{result.Tokens[0].Value}' is not an IP address for --metrics-address.");
            return null;
        },
    };

    /// <summary>Starts serving <paramref name="meters"/>; a port that cannot be taken throws <see cref="IOException"/> with the reason.</summary>
    public static IDisposable Start(IPAddress address, int port, params string[] meters)
    {
        var host = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        try
        {
            return Sdk.CreateMeterProviderBuilder()
                .AddMeter(meters)
                .AddPrometheusHttpListener(options =>
                {
                    options.Host = host;
                    options.Port = port;
                    options.ScrapeEndpointPath = Path;
                })
                .Build();
        }
        catch (Exception e) when (e is HttpListenerException || e.InnerException is HttpListenerException)
        {
            // The exporter wraps the listener's failure.
            var reason = e as HttpListenerException ?? (HttpListenerException)e.InnerException!;
            throw new IOException($"The metrics port {port} of {address} cannot be used: {reason.Message}", e);
        }
    }
}
