using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Net.Http.Headers;
using Ostrel.Network;

namespace ContentServer;

/// <summary>
/// One mirror: a Kestrel server on one port that serves the files of a content folder, with
/// range requests, HEAD, ETag and Last-Modified with their 304 answers, a Cache-Control per file
/// (<see cref="CachePolicy"/>), and applies its <see cref="Faults"/> to every request.
/// </summary>
public sealed class ContentMirror : IAsyncDisposable
{
    /// <summary>Requests an in-process mirror keeps by default: more than any test reads.</summary>
    public const int DefaultRequestLogCapacity = 10_000;

    private readonly RequestLog _log;
    private KestrelApp _app = null!;

    private ContentMirror(string rootPath, int requestLogCapacity)
    {
        RootPath = rootPath;
        _log = new RequestLog(requestLogCapacity);
    }

    public string RootPath { get; }

    /// <summary>The origin clients use, such as "http://127.0.0.1:5123" (no trailing slash).</summary>
    public string BaseUrl => _app.BaseUrl;

    public int Port => _app.Port;

    public MirrorFaults Faults { get; } = new();

    /// <summary>The most recent requests, in arrival order (at most the log's capacity).</summary>
    public IReadOnlyList<ServedRequest> Requests => _log.ToArray();

    /// <summary>Every request received since the start or the last <see cref="ClearRequests"/>.</summary>
    public long RequestCount => _log.Total;

    public void ClearRequests() => _log.Clear();

    /// <summary>
    /// Starts a mirror of <paramref name="rootPath"/>; port 0 takes a free one. It keeps at most
    /// <paramref name="maxConnections"/> connections open, by default what the process's descriptor
    /// limit leaves for a listener (<see cref="SocketListener.DefaultMaxLiveConnections"/>).
    /// </summary>
    public static async Task<ContentMirror> StartAsync(string rootPath, int port = 0, IPAddress? address = null, int requestLogCapacity = DefaultRequestLogCapacity, int? maxConnections = null, CancellationToken cancellationToken = default)
    {
        var root = Path.GetFullPath(rootPath);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"The content folder '{root}' does not exist.");
        var mirror = new ContentMirror(root, requestLogCapacity);
        address ??= IPAddress.Loopback;
        try
        {
            mirror._app = await StartAppAsync(mirror, root, address, port, maxConnections ?? SocketListener.DefaultMaxLiveConnections, cancellationToken).ConfigureAwait(false);
        }
        catch (SocketException e)
        {
            // An address of no local interface; a port in use comes as an IOException already.
            throw new IOException($"Port {port} of {address} cannot be used: {e.Message}", e);
        }
        return mirror;
    }

    private static Task<KestrelApp> StartAppAsync(ContentMirror mirror, string root, IPAddress address, int port, int maxConnections, CancellationToken cancellationToken) =>
        KestrelApp.StartAsync(address, port, root, app =>
        {
            app.Use(ContentServerMetrics.Recorder(() => mirror.Port));
            app.Use(mirror.ApplyFaultsAsync);
            app.UseStaticFiles(new StaticFileOptions
            {
                // Only files under the root are served; the provider refuses paths that climb out.
                FileProvider = new PhysicalFileProvider(root, ExclusionFilters.None),
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
                ContentTypeProvider = new FileExtensionContentTypeProvider(),
                OnPrepareResponse = file => file.Context.Response.Headers.CacheControl = CachePolicy.For(file.Context.Request.Path.Value ?? ""),
            });
        }, maxConnections, cancellationToken);

    /// <summary>Stops answering; requests still running after a short grace period are dropped.</summary>
    public async Task StopAsync()
    {
        Faults.Resume();
        await _app.StopAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        Faults.Resume();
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
        _log.Add(pathAndQuery, request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null);

        if (!applies)
        {
            await next(context).ConfigureAwait(false);
            return;
        }

        try
        {
            await held.ConfigureAwait(false);
            var delay = faults.Delay;
            if (delay > TimeSpan.Zero) await Task.Delay(delay, faults.Time, context.RequestAborted).ConfigureAwait(false);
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

        if (faults.RefuseRanges && request.Headers.Range.Count > 0)
        {
            await AnswerAsync(context, StatusCodes.Status416RangeNotSatisfiable).ConfigureAwait(false);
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
            context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(new CuttingStream(original.Stream, cut, leaveOpen: true)));
        }
        if (faults.BytesPerSecond is var rate and > 0)
        {
            var original = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
            context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(new ThrottlingStream(original.Stream, rate, faults.CountThrottled, leaveOpen: true, faults.Time)));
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
