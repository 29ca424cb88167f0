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
