using System.Net;
using System.Text;

namespace Platform;

/// <summary>
/// One GET of an http(s) URL, a file URI or a plain file path (any other scheme fails as a connection error). The transfer runs on the thread
/// pool; its end is handed to the main thread through <see cref="MainThread"/>, so
/// <see cref="IsDone"/>, the result and the completion handlers change only there, in the
/// order in which transfers finished.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private const int ChunkSize = 64 * 1024;

    // A body read takes whatever has arrived, up to this much: a few calls per bundle, not one per 64 KB.
    private const int MaxRead = 1024 * 1024;

    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly CancellationTokenSource _cancel = new();
    private CancellationTokenSource? _stall;
    private CancellationTokenSource? _timeout;
    private CancellationTokenSource? _linked;
    private readonly ReceiveBuffer _body = new();
    private WebRequestOperation? _operation;
    private volatile bool _done;
    private volatile bool _aborted;
    private volatile bool _transferEnded;
    private volatile bool _disposed;
    private long _responseCode;
    private byte[]? _bytes;
    private string? _text;

    private WebRequest(string url) => Url = url;

    /// <summary>A GET of <paramref name="url"/>, not sent yet (<see cref="SendWebRequest"/>).</summary>
    public static WebRequest Get(string url) => new(url ?? throw new ArgumentNullException(nameof(url)));

    /// <summary>What is fetched: an http(s) URL, a file URI or a file path.</summary>
    public string Url { get; }

    /// <summary>Seconds after which the transfer is given up as a connection error; 0 means never.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>
    /// Seconds in which at least one byte (of the answer's head or of its body) must arrive, or
    /// the transfer is given up as a connection error that keeps what arrived; 0 means never.
    /// </summary>
    public int StallSeconds { get; set; }

    /// <summary>The clock of <see cref="TimeoutSeconds"/> and <see cref="StallSeconds"/>; tests hand in a fake one.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>
    /// The most body bytes the caller can use; a body that grows past it is stopped there and
    /// ends as a connection error that keeps what arrived. 0 means no limit.
    /// </summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>True once the transfer's end reached the main thread, whatever the result.</summary>
    public bool IsDone => _done;

    /// <summary>The transfer side is finished and its end is queued for the main thread.</summary>
    internal bool TransferEnded => _transferEnded;

    /// <summary>The outcome; <see cref="WebRequestResult.InProgress"/> until <see cref="IsDone"/>.</summary>
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status (200 for a file read); 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, for logs; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Bytes of the body received so far; readable from any thread while the transfer runs.</summary>
    public long DownloadedBytes => _body.Count;

    /// <summary>0 to 1 when the length is known, 0 while it is not; 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_done) return 1f;
            var expected = _body.ExpectedLength;
            return expected > 0 ? Math.Clamp((float)((double)DownloadedBytes / expected), 0f, 1f) : 0f;
        }
    }

    /// <summary>
    /// The body once done: all of it on success or a protocol error, what arrived before the
    /// break on a connection error. Empty while running and after <see cref="Dispose"/>.
    /// </summary>
    public byte[] Bytes => _done && !_disposed ? _bytes ??= _body.ToArray() : [];

    /// <summary>The body as UTF-8 text, without a byte-order mark.</summary>
    public string Text => !_done || _disposed ? "" : _text ??= Utf8Text.Decode(Bytes);

    /// <summary>The body decoded as an image, or null when it is none.</summary>
    public Texture? GetTexture() => Texture.FromPng(Bytes, Url);

    /// <summary>Adds a header to the request (for example "Range"); only before sending.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (_operation is not null) throw new InvalidOperationException("Headers cannot change once the request is sent.");
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        // A line break would let a value smuggle in headers or a second request.
        if (name.AsSpan().IndexOfAny("\r\n: ") >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException($"Header '{name}' has a line break or separator in its name or value.");
        _headers.Add(new(name, value));
    }

    /// <summary>Starts the transfer; the operation is done when the request is. A request is sent once.</summary>
    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException($"The request for '{Url}' was already sent.");
        _operation = new WebRequestOperation(this);
        if (_aborted)
        {
            Finish(new Outcome(WebRequestResult.ConnectionError, 0, "Request aborted"));
            return _operation;
        }
        var token = _cancel.Token;
        if (TimeoutSeconds > 0) _timeout = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds), TimeProvider);
        if (StallSeconds > 0) _stall = new CancellationTokenSource(StallLimit, TimeProvider);
        if (_timeout is not null || _stall is not null)
        {
            _linked = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, _timeout?.Token ?? default, _stall?.Token ?? default);
            token = _linked.Token;
        }
        var completions = MainThread.Capture();
        _ = Task.Run(async () =>
        {
            var outcome = await TransferAsync(token).ConfigureAwait(false);
            completions.Post(() => Finish(outcome));
            _transferEnded = true;
        });
        return _operation;
    }

    /// <summary>Stops the transfer; it ends as a connection error and keeps what had arrived.</summary>
    public void Abort()
    {
        if (_done) return;
        _aborted = true;
        _cancel.Cancel();
    }

    /// <summary>Stops a running transfer and frees the body.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        _body.Release();
        _bytes = null;
        _text = null;
    }

    private void Finish(Outcome outcome)
    {
        if (_done) return;
        Result = outcome.Result;
        ResponseCode = outcome.ResponseCode;
        Error = outcome.Error;
        _done = true;
        _cancel.Dispose();
        _linked?.Dispose();
        _stall?.Dispose();
        _timeout?.Dispose();
        _operation!.Finish();
    }

    private async Task<Outcome> TransferAsync(CancellationToken token)
    {
        try
        {
            return IsHttp(Url, out var uri)
                ? await ReceiveHttpAsync(uri!, token).ConfigureAwait(false)
                : await ReadFileAsync(token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            var reason = _aborted ? "Request aborted"
                : _stall is { IsCancellationRequested: true } && _timeout is not { IsCancellationRequested: true } ? $"Request stalled: no byte arrived for {StallSeconds} s"
                : "Request timeout";
            return new Outcome(WebRequestResult.ConnectionError, _responseCode, reason);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request must end, or its caller would wait forever.
            return new Outcome(WebRequestResult.ConnectionError, _responseCode, e.Message);
        }
    }

    private async Task<Outcome> ReceiveHttpAsync(Uri uri, CancellationToken token)
    {
        using var request = SharedHttpClient.NewGet(uri);
        foreach (var (name, value) in _headers)
        {
            if (!request.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"Header '{name}' cannot be sent with a GET request.");
        }
        using var response = await SharedHttpClient.Instance.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        Arrived();
        _responseCode = (long)response.StatusCode;
        StartBody(response.Content.Headers.ContentLength);
        await using (var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            await CopyBodyAsync(stream, token).ConfigureAwait(false);
        if (_responseCode >= 400)
            return new Outcome(WebRequestResult.ProtocolError, _responseCode, $"HTTP/{response.Version} {_responseCode} {response.ReasonPhrase}".TrimEnd());
        return new Outcome(WebRequestResult.Success, _responseCode, null);
    }

    private async Task<Outcome> ReadFileAsync(CancellationToken token)
    {
        var isUri = Uri.TryCreate(Url, UriKind.Absolute, out var uri);
        if (isUri && !uri!.IsFile)
            return new Outcome(WebRequestResult.ConnectionError, 0, $"Cannot get '{Url}': the protocol '{uri.Scheme}' is not supported.");
        var path = isUri ? uri!.LocalPath : Url;
        if (!File.Exists(path))
            return new Outcome(WebRequestResult.ConnectionError, 0, $"Cannot read file '{path}': it does not exist.");
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, ChunkSize, useAsync: true);
        StartBody(stream.Length);
        await CopyBodyAsync(stream, token).ConfigureAwait(false);
        _responseCode = 200;
        return new Outcome(WebRequestResult.Success, 200, null);
    }

    private void StartBody(long? expectedLength)
    {
        if (MaxBodyBytes > 0 && expectedLength > MaxBodyBytes)
            throw new IOException($"The body of {expectedLength} bytes is larger than the {MaxBodyBytes} bytes wanted; it is not fetched.");
        // A caller that names the largest body it wants trusts that much: no growth step copies it.
        if (expectedLength is { } length) _body.Reserve(length, MaxBodyBytes);
    }

    private async Task CopyBodyAsync(Stream stream, CancellationToken token)
    {
        byte[]? probe = null;
        while (true)
        {
            if (_disposed) throw new OperationCanceledException(token);
            var space = _body.FreeSpace();
            if (space.IsEmpty)
            {
                // Full, usually because the announced length has arrived: look for the end with a
                // one-byte read, and only if more comes let the buffer grow.
                probe ??= new byte[1];
                var read = await stream.ReadAsync(probe, token).ConfigureAwait(false);
                if (read == 0) return;
                _body.Append(probe);
            }
            else
            {
                var read = await stream.ReadAsync(space[..Math.Min(space.Length, MaxRead)], token).ConfigureAwait(false);
                if (read == 0) return;
                _body.Advance(read);
            }
            Arrived();
            if (MaxBodyBytes > 0 && _body.Count > MaxBodyBytes)
                throw new IOException($"The body is larger than the {MaxBodyBytes} bytes wanted; the transfer was stopped after {_body.Count} bytes.");
        }
    }

    private TimeSpan StallLimit => TimeSpan.FromSeconds(StallSeconds);

    /// <summary>Bytes came in: the stall limit starts again.</summary>
    private void Arrived()
    {
        try
        {
            _stall?.CancelAfter(StallLimit);
        }
        catch (ObjectDisposedException)
        {
            // The request ended meanwhile.
        }
    }

    /// <summary>http and https go to the network; file URIs and plain paths are read as files; other schemes fail.</summary>
    private static bool IsHttp(string url, out Uri? uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return true;
        uri = null;
        return false;
    }

    private readonly record struct Outcome(WebRequestResult Result, long ResponseCode, string? Error);
}
