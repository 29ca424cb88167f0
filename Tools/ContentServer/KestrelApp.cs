using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace ContentServer;

/// <summary>
/// A slim Kestrel application on one address and port (0 takes a free one), without logging:
/// the one start-up of the content mirrors and of tests that need their own routes.
/// </summary>
public sealed class KestrelApp : IAsyncDisposable
{
    private static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(2);

    private readonly WebApplication _app;

    private KestrelApp(WebApplication app, Uri bound)
    {
        _app = app;
        Port = bound.Port;
        BaseUrl = $"{bound.Scheme}://{bound.Authority}";
    }

    /// <summary>The origin clients use, such as "http://127.0.0.1:5123" (no trailing slash).</summary>
    public string BaseUrl { get; }

    public int Port { get; }

    public string Url(string path) => BaseUrl + path;

    /// <summary>Starts on 127.0.0.1 and a free port with the routes and middleware <paramref name="configure"/> adds.</summary>
    public static Task<KestrelApp> StartAsync(Action<WebApplication> configure) => StartAsync(IPAddress.Loopback, 0, null, configure);

    /// <summary>
    /// Starts on <paramref name="address"/> and <paramref name="port"/>; with <paramref name="maxConnections"/>
    /// no more connections than that are accepted at once, the next waiting until one closes (at
    /// the descriptor limit the process would abort).
    /// </summary>
    public static async Task<KestrelApp> StartAsync(IPAddress address, int port, string? contentRoot, Action<WebApplication> configure, long? maxConnections = null, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = contentRoot, Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(address, port));
        if (maxConnections is { } limit)
        {
            builder.Services.AddSingleton<IConnectionListenerFactory>(services => new AdmittingListenerFactory(
                new SocketTransportFactory(services.GetRequiredService<IOptions<SocketTransportOptions>>(), services.GetRequiredService<ILoggerFactory>()), limit));
        }

        var app = builder.Build();
        configure(app);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        return new KestrelApp(app, new Uri(bound));
    }

    /// <summary>Stops answering; requests still running after a short grace period are dropped.</summary>
    public async Task StopAsync()
    {
        using var grace = new CancellationTokenSource(ShutdownGrace);
        await _app.StopAsync(grace.Token).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
