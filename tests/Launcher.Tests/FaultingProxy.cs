using System.Collections.Concurrent;
using System.Net;
using ContentServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Launcher.Tests;

/// <summary>
/// A small HTTP relay on 127.0.0.1 in front of another server (nginx in these tests) that
/// injects faults into the answers of matching requests: a status instead of the file, a
/// transfer cut after some bytes, a range request answered with the whole file, an answer that
/// stalls, a changed byte, a slow link. Requests that no rule matches pass through unchanged.
/// </summary>
public sealed class FaultingProxy : IAsyncDisposable
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static readonly string[] s_passedHeaders = ["Content-Type", "Content-Range", "Accept-Ranges", "ETag", "Last-Modified"];

    private readonly string _origin;
    private readonly List<Fault> _faults = [];
    private readonly ConcurrentQueue<Relayed> _requests = new();
    private KestrelApp _app = null!;
    private long _bodyBytes;
    private int _disposed;

    private FaultingProxy(string origin) => _origin = origin;

    public string BaseUrl => _app.BaseUrl;

    /// <summary>Every request in the order it arrived: path and query, the Range header, and the status answered.</summary>
    public IReadOnlyList<Relayed> Requests => _requests.ToArray();

    /// <summary>Body bytes sent to clients so far, over every request.</summary>
    public long BodyBytesSent => Interlocked.Read(ref _bodyBytes);

    public static async Task<FaultingProxy> StartAsync(string originBaseUrl)
    {
        var proxy = new FaultingProxy(originBaseUrl.TrimEnd('/'));
        proxy._app = await KestrelApp.StartAsync(app => app.Run(proxy.RelayAsync));
        return proxy;
    }

    /// <summary>Injects a fault into the next <see cref="Fault.Times"/> requests whose path contains <see cref="Fault.Path"/>; the first matching fault applies.</summary>
    public Fault Add(Fault fault)
    {
        lock (_faults) _faults.Add(fault);
        return fault;
    }

    public void Clear()
    {
        lock (_faults)
        {
            foreach (var fault in _faults) fault.Release();
            _faults.Clear();
        }
    }

    public int RequestsFor(string pathPart) => Requests.Count(r => r.PathAndQuery.Contains(pathPart, StringComparison.Ordinal));

    private Fault? Take(string path)
    {
        lock (_faults)
        {
            foreach (var fault in _faults)
                if (path.Contains(fault.Path, StringComparison.Ordinal) && fault.TryTake()) return fault;
        }
        return null;
    }

    private async Task RelayAsync(HttpContext context)
    {
        var pathAndQuery = context.Request.Path + context.Request.QueryString;
        var range = context.Request.Headers.Range.ToString();
        var fault = Take(context.Request.Path.Value ?? "");
        var aborted = context.RequestAborted;
        try
        {
            if (fault is { Kind: FaultKind.Status })
            {
                Record(pathAndQuery, range, fault.Status);
                context.Response.StatusCode = fault.Status;
                return;
            }
            if (fault is { Kind: FaultKind.Hold }) await fault.WaitForReleaseAsync(aborted);
            if (fault is { Kind: FaultKind.Stall, AfterBytes: 0 })
            {
                Record(pathAndQuery, range, 0);
                await fault.WaitForReleaseAsync(aborted);
                context.Abort();
                return;
            }

            using var request = new HttpRequestMessage(HttpMethod.Get, _origin + pathAndQuery);
            if (range.Length > 0 && fault is not { Kind: FaultKind.IgnoreRange }) request.Headers.TryAddWithoutValidation("Range", range);
            using var answer = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, aborted);
            Record(pathAndQuery, range, (int)answer.StatusCode);
            context.Response.StatusCode = (int)answer.StatusCode;
            foreach (var name in s_passedHeaders)
            {
                if (answer.Headers.TryGetValues(name, out var values) || answer.Content.Headers.TryGetValues(name, out values))
                    context.Response.Headers[name] = values.ToArray();
            }
            context.Response.ContentLength = answer.Content.Headers.ContentLength;
            await using var body = await answer.Content.ReadAsStreamAsync(aborted);
            await CopyAsync(body, context, fault, aborted);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or HttpRequestException)
        {
            context.Abort();
        }
    }

    private async Task CopyAsync(Stream body, HttpContext context, Fault? fault, CancellationToken aborted)
    {
        var buffer = new byte[fault is { Kind: FaultKind.Throttle } ? Math.Max(1, fault.BytesPerSecond / 20) : 64 * 1024];
        long sent = 0;
        while (true)
        {
            var wanted = buffer.Length;
            if (fault is { Kind: FaultKind.Cut or FaultKind.Stall }) wanted = (int)Math.Min(wanted, fault.AfterBytes - sent);
            if (wanted <= 0)
            {
                await context.Response.Body.FlushAsync(aborted);
                if (fault!.Kind == FaultKind.Stall) await fault.WaitForReleaseAsync(aborted);
                context.Abort();
                return;
            }
            var read = await body.ReadAsync(buffer.AsMemory(0, wanted), aborted);
            if (read == 0) return;
            if (fault is { Kind: FaultKind.Tamper } && fault.AfterBytes >= sent && fault.AfterBytes < sent + read)
                buffer[fault.AfterBytes - sent] ^= 0xFF;
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), aborted);
            await context.Response.Body.FlushAsync(aborted);
            sent += read;
            Interlocked.Add(ref _bodyBytes, read);
            if (fault is { Kind: FaultKind.Throttle }) await Task.Delay(50, aborted);
        }
    }

    private void Record(string pathAndQuery, string range, int status) => _requests.Enqueue(new Relayed(pathAndQuery, range.Length > 0 ? range : null, status));

    /// <summary>Stops answering, as a server that died: held and stalled requests are dropped, new connections refused.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        Clear();
        await _app.DisposeAsync();
    }

    public sealed record Relayed(string PathAndQuery, string? Range, int Status);
}
