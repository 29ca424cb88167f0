using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace ContentServer;

/// <summary>
/// One mirror: a Kestrel server on one port that serves the files of a content folder, with
/// range requests, and applies its <see cref="Faults"/> to every request.
/// </summary>
public sealed class ContentMirror : IAsyncDisposable
{
    private static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(2);

    private readonly WebApplication _app;
    private readonly ConcurrentQueue<ServedRequest> _requests = new();

    private ContentMirror(WebApplication app, string rootPath)
    {
        _app = app;
        RootPath = rootPath;
    }

    public string RootPath { get; }

    /// <summary>The origin clients use, such as "http://127.0.0.1:5123" (no trailing slash).</summary>
    public string BaseUrl { get; private set; } = "";

    public int Port { get; private set; }

    public MirrorFaults Faults { get; } = new();

    /// <summary>Every request received so far, in arrival order.</summary>
    public IReadOnlyList<ServedRequest> Requests => _requests.ToArray();

    public void ClearRequests() => _requests.Clear();

    /// <summary>Starts a mirror of <paramref name="rootPath"/>; port 0 takes a free one.</summary>
    public static async Task<ContentMirror> StartAsync(string rootPath, int port = 0, IPAddress? address = null, CancellationToken cancellationToken = default)
    {
        var root = Path.GetFullPath(rootPath);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"The content folder '{root}' does not exist.");
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(address ?? IPAddress.Loopback, port));
        var app = builder.Build();
        var mirror = new ContentMirror(app, root);
        app.Use(mirror.ApplyFaultsAsync);
        app.UseStaticFiles(new StaticFileOptions
        {
            // Only files under the root are served; the provider refuses paths that climb out.
            FileProvider = new PhysicalFileProvider(root, ExclusionFilters.None),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        await app.StartAsync(cancellationToken).ConfigureAwait(false);

        var bound = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        var uri = new Uri(bound);
        mirror.Port = uri.Port;
        mirror.BaseUrl = $"{uri.Scheme}://{uri.Authority}";
        return mirror;
    }

    /// <summary>Stops answering; requests still running after a short grace period are dropped.</summary>
    public async Task StopAsync()
    {
        Faults.Resume();
        using var grace = new CancellationTokenSource(ShutdownGrace);
        await _app.StopAsync(grace.Token).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private async Task ApplyFaultsAsync(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        var pathAndQuery = request.Path.ToUriComponent() + request.QueryString.ToUriComponent();
        var faults = Faults;
        var applies = faults.Applies(request.Path.Value ?? "");
        // The pause is taken before the request is listed: a test that sees the request and then
        // resumes releases it, even when it pauses the mirror again at once.
        var held = applies ? faults.WhilePaused(context.RequestAborted) : Task.CompletedTask;
        _requests.Enqueue(new ServedRequest(pathAndQuery, request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null));

        if (!applies)
        {
            await next(context).ConfigureAwait(false);
            return;
        }

        try
        {
            await held.ConfigureAwait(false);
            var delay = faults.Delay;
            if (delay > TimeSpan.Zero) await Task.Delay(delay, context.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (faults.TryTakeFailure())
        {
            await AnswerAsync(context, faults.FailStatus).ConfigureAwait(false);
            return;
        }
        if (faults.AnswerStatus is var status and not 0)
        {
            await AnswerAsync(context, status).ConfigureAwait(false);
            return;
        }

        if (faults.IgnoreRange)
        {
            request.Headers.Remove(HeaderNames.Range);
            request.Headers.Remove(HeaderNames.IfRange);
        }
        if (faults.CutAfterBytes is var cut and >= 0)
        {
            var original = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
            context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(new CuttingStream(original.Stream, cut)));
        }
        await next(context).ConfigureAwait(false);
    }

    private static Task AnswerAsync(HttpContext context, int status)
    {
        if (status == 0)
        {
            context.Abort();
            return Task.CompletedTask;
        }
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync($"Fault injected: {status}\n");
    }
}
