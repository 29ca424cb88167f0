using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Platform;

/// <summary>
/// The redirect target of one browser sign-in: an HTTP listener on 127.0.0.1 with a free port
/// that waits for one GET of <see cref="CallbackPath"/> carrying the expected state, answers
/// it, and closes. Requests for other paths or with another state are answered with an error
/// and change nothing, so that another page or program cannot finish the sign-in.
/// At most <see cref="MaxOpenConnections"/> connections are served at once; further ones wait
/// in the listening socket's queue, in the order they came. While the table is full, a
/// connection that has sent no complete request line within <see cref="IdleGrace"/> is closed
/// to make room, so that idle sockets, however often they reconnect, only delay the browser's
/// redirect by about a grace period; a connection whose request line has arrived keeps its place.
/// </summary>
public sealed class LoopbackRedirectListener : IDisposable
{
    /// <summary>The path the browser is redirected to.</summary>
    public const string CallbackPath = "/callback";

    private const int MaxRequestHeadBytes = 8 * 1024;
    private const int MaxOpenConnections = 16;
    private const int ListenBacklog = 64;
    private static readonly TimeSpan IdleGrace = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan RequestReadLimit = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _closing = new();
    // Oldest first; guarded by itself.
    private readonly LinkedList<OpenConnection> _open = new();
    // Released whenever a connection leaves the table; never disposed, as connections still
    // ending after the listener closed release it.
    private readonly SemaphoreSlim _left = new(0);
    // The clock of the idle grace and the request read limit.
    private readonly TimeProvider _time;
    private int _disposed;

    private LoopbackRedirectListener(TcpListener listener, TimeProvider time)
    {
        _listener = listener;
        _time = time;
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        RedirectUri = $"http://127.0.0.1:{port}{CallbackPath}";
    }

    /// <summary>The address to redirect the browser to: http://127.0.0.1, the listener's port and <see cref="CallbackPath"/>.</summary>
    public string RedirectUri { get; }

    /// <summary>Open connections whose request line has arrived (those never dropped to make room).</summary>
    internal int ConnectionsWithRequestLine
    {
        get
        {
            lock (_open) return _open.Count(c => c.HasRequestLine);
        }
    }

    /// <summary>A listener on a free loopback port, on the system clock.</summary>
    public static LoopbackRedirectListener Start() => Start(TimeProvider.System);

    /// <summary>A listener whose idle grace and request read limit run on <paramref name="time"/>.</summary>
    public static LoopbackRedirectListener Start(TimeProvider time)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(ListenBacklog);
        return new LoopbackRedirectListener(listener, time);
    }

    /// <summary>
    /// The answer of the first request that carries <paramref name="state"/>; null when
    /// <paramref name="token"/> ends the wait first. A listening socket that fails throws its
    /// <see cref="SocketException"/>. The listener is closed either way.
    /// </summary>
    public async Task<RedirectAnswer?> WaitAsync(string state, CancellationToken token)
    {
        var answer = new TaskCompletionSource<RedirectAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, _closing.Token);
        try
        {
            var accepting = AcceptAsync(state, answer, linked.Token);
            // The accept loop also ends once a request it served has answered, so look at the answer whichever ended first.
            await Task.WhenAny(answer.Task, accepting).ConfigureAwait(false);
            if (answer.Task.IsCompletedSuccessfully) return answer.Task.Result;
            await accepting.ConfigureAwait(false);
            return null;
        }
        finally
        {
            Dispose();
        }
    }

    private async Task AcceptAsync(string state, TaskCompletionSource<RedirectAnswer> answer, CancellationToken token)
    {
        while (!answer.Task.IsCompleted && !token.IsCancellationRequested)
        {
            if (!await WaitForRoomAsync(token).ConfigureAwait(false)) return;
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return; // closed: the sign-in ended or was given up
            }
            catch (SocketException e) when (!token.IsCancellationRequested && e.SocketErrorCode is SocketError.ConnectionAborted or SocketError.ConnectionReset)
            {
                continue; // one client that went away before it was accepted
            }
            catch (SocketException) when (token.IsCancellationRequested)
            {
                return;
            }
            LinkedListNode<OpenConnection> connection;
            lock (_open) connection = _open.AddLast(new OpenConnection(client, _time.GetTimestamp()));
            _ = ServeAsync(connection, state, answer, token);
        }
    }

    /// <summary>
    /// Waits until the table has room, closing the longest-idle connection once it has had its
    /// grace; false when <paramref name="token"/> ends the wait.
    /// </summary>
    private async Task<bool> WaitForRoomAsync(CancellationToken token)
    {
        while (true)
        {
            OpenConnection? dropped = null;
            var wait = Timeout.InfiniteTimeSpan;
            lock (_open)
            {
                if (_open.Count < MaxOpenConnections) return true;
                if (_open.FirstOrDefault(c => !c.HasRequestLine) is { } idle)
                {
                    var waited = _time.GetElapsedTime(idle.Since);
                    if (waited >= IdleGrace)
                    {
                        _open.Remove(idle);
                        dropped = idle;
                    }
                    else
                    {
                        wait = IdleGrace - waited;
                    }
                }
            }
            if (dropped is not null)
            {
                dropped.Client.Dispose();
                continue;
            }
            using var grace = wait == Timeout.InfiniteTimeSpan ? null : new CancellationTokenSource(wait, _time);
            using var either = CancellationTokenSource.CreateLinkedTokenSource(token, grace?.Token ?? CancellationToken.None);
            try
            {
                await _left.WaitAsync(either.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                // The grace is over: look at the table again.
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }
    }

    /// <summary>False when the connection was closed meanwhile to make room for another.</summary>
    private bool KeepForItsRequest(LinkedListNode<OpenConnection> connection)
    {
        lock (_open)
        {
            if (connection.List is null) return false;
            connection.Value.HasRequestLine = true;
            return true;
        }
    }

    private void Forget(LinkedListNode<OpenConnection> connection)
    {
        lock (_open)
        {
            if (connection.List is null) return;
            _open.Remove(connection);
        }
        _left.Release();
    }

    private async Task ServeAsync(LinkedListNode<OpenConnection> connection, string state, TaskCompletionSource<RedirectAnswer> answer, CancellationToken token)
    {
        var client = connection.Value.Client;
        try
        {
            using (client)
            using (var readLimit = new CancellationTokenSource(RequestReadLimit, _time))
            using (var reading = CancellationTokenSource.CreateLinkedTokenSource(token, readLimit.Token))
            {
                var stream = client.GetStream();
                var target = await ReadRequestTargetAsync(stream, () => KeepForItsRequest(connection), reading.Token).ConfigureAwait(false);
                var (status, page, result) = Judge(target, state);
                // Only one request can finish the sign-in; a second good one is told it came too late.
                if (result is not null && !answer.TrySetResult(result))
                    (status, page) = ("409 Conflict", "This sign-in has already finished.");
                // The winning answer closes the listener; its page is still written.
                using var writing = new CancellationTokenSource(RequestReadLimit, _time);
                await WriteResponseAsync(stream, status, page, writing.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // A client that sends nothing, too much or goes away gets no answer.
        }
        finally
        {
            Forget(connection);
        }
    }

    private static (string Status, string Page, RedirectAnswer? Result) Judge(string? target, string state)
    {
        if (target is null) return ("400 Bad Request", "The request could not be read.", null);
        var queryStart = target.IndexOf('?');
        var path = queryStart < 0 ? target : target[..queryStart];
        if (path != CallbackPath) return ("404 Not Found", "Nothing here.", null);
        var query = ParseQuery(queryStart < 0 ? "" : target[(queryStart + 1)..]);
        if (!query.TryGetValue("state", out var given) || !SameText(given, state))
            return ("400 Bad Request", "This sign-in answer does not belong to the sign-in in progress.", null);
        query.TryGetValue("code", out var code);
        query.TryGetValue("error", out var error);
        var page = string.IsNullOrEmpty(code)
            ? "Sign-in was not completed. You can close this window and return to the application."
            : "Sign-in finished. You can close this window and return to the application.";
        return ("200 OK", page, new RedirectAnswer(string.IsNullOrEmpty(code) ? null : code, string.IsNullOrEmpty(error) ? null : error));
    }

    /// <summary>
    /// The target of a GET request line, or null when the head is not one (or too long).
    /// <paramref name="requestLineArrived"/> runs once the first line is complete; when it says
    /// the connection was dropped meanwhile, the read ends with null.
    /// </summary>
    private static async Task<string?> ReadRequestTargetAsync(NetworkStream stream, Func<bool> requestLineArrived, CancellationToken token)
    {
        var buffer = new byte[MaxRequestHeadBytes];
        var count = 0;
        var hasRequestLine = false;
        while (count < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(count), token).ConfigureAwait(false);
            if (read == 0) return null;
            count += read;
            if (!hasRequestLine && buffer.AsSpan(0, count).IndexOf("\r\n"u8) >= 0)
            {
                hasRequestLine = true;
                if (!requestLineArrived()) return null;
            }
            if (buffer.AsSpan(0, count).IndexOf("\r\n\r\n"u8) >= 0) break;
        }
        var head = Encoding.ASCII.GetString(buffer, 0, count);
        var lineEnd = head.IndexOf("\r\n", StringComparison.Ordinal);
        if (lineEnd < 0 || head.IndexOf("\r\n\r\n", StringComparison.Ordinal) < 0) return null;
        var parts = head[..lineEnd].Split(' ');
        if (parts is not ["GET", var target, var version] || !version.StartsWith("HTTP/1.", StringComparison.Ordinal) || !target.StartsWith('/'))
            return null;
        return target;
    }

    private static Dictionary<string, string> ParseQuery(string query)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=');
            var name = Unescape(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? "" : Unescape(pair[(equals + 1)..]);
            values.TryAdd(name, value);
        }
        return values;
    }

    private static string Unescape(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));

    private static bool SameText(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));

    private static async Task WriteResponseAsync(NetworkStream stream, string status, string page, CancellationToken token)
    {
        var body = Encoding.UTF8.GetBytes($"<!doctype html><meta charset=\"utf-8\"><title>Sign-in</title><p>{page}</p>");
        var head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head, token).ConfigureAwait(false);
        await stream.WriteAsync(body, token).ConfigureAwait(false);
    }

    private sealed class OpenConnection(TcpClient client, long since)
    {
        public TcpClient Client { get; } = client;

        /// <summary>When it was accepted, as a timestamp of the listener's clock.</summary>
        public long Since { get; } = since;

        /// <summary>Set once its first line has arrived; from then on it is never dropped to make room.</summary>
        public bool HasRequestLine { get; set; }
    }

    /// <summary>Closes the listener; a wait in progress ends. A second call does nothing.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _closing.Cancel();
        _listener.Stop();
        _closing.Dispose();
    }
}
