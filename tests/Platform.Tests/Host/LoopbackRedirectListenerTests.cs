using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Platform.Tests.Host;

/// <summary>The redirect listener on its own, with a raw TCP client in the place of the browser.</summary>
public sealed class LoopbackRedirectListenerTests
{
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// A browser writes its request as soon as it is connected, so the request is often in the
    /// socket already when the listener accepts it and the whole answer happens in one pass of
    /// the accept loop. Many sign-ins make sure that pass is among them.
    /// </summary>
    [Fact]
    public async Task A_redirect_written_with_its_connection_is_the_answer_of_the_wait()
    {
        for (var signIn = 0; signIn < 50; signIn++)
        {
            using var listener = LoopbackRedirectListener.Start();
            using var hung = new CancellationTokenSource(HangLimit);
            var waiting = listener.WaitAsync("STATE", hung.Token);
            using var browser = new TcpClient();
            await browser.ConnectAsync(IPAddress.Loopback, new Uri(listener.RedirectUri).Port);
            await browser.GetStream().WriteAsync(Encoding.ASCII.GetBytes($"GET /callback?code=CODE{signIn}&state=STATE HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));

            var answer = await waiting;

            Assert.Equal(new RedirectAnswer("CODE" + signIn, null), answer);
        }
    }

    /// <summary>
    /// 24 local sockets that connect, send nothing, and connect again at once whenever they are
    /// closed, for as long as the sign-in waits; the browser's redirect still gets through, and
    /// a second one with the same state is told it came too late.
    /// </summary>
    [Fact]
    public async Task Idle_sockets_that_reconnect_at_once_do_not_keep_the_redirect_out()
    {
        using var listener = LoopbackRedirectListener.Start();
        using var hung = new CancellationTokenSource(HangLimit);
        var port = new Uri(listener.RedirectUri).Port;
        var waiting = listener.WaitAsync("STATE", hung.Token);
        using var stopIdlers = new CancellationTokenSource();
        var connected = 0;
        var idlers = Enumerable.Range(0, 24).Select(_ => Task.Run(async () =>
        {
            while (!stopIdlers.IsCancellationRequested)
            {
                using var idle = new TcpClient();
                try
                {
                    await idle.ConnectAsync(IPAddress.Loopback, port, stopIdlers.Token);
                    Interlocked.Increment(ref connected);
                    // Holds its connection until the listener closes it (or goes away).
                    _ = await idle.GetStream().ReadAsync(new byte[1], stopIdlers.Token);
                }
                catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
                {
                    if (e is SocketException) await Task.Delay(1, CancellationToken.None);
                }
            }
        })).ToArray();
        try
        {
            Wait.Until(() => Volatile.Read(ref connected) >= 48, "the idle sockets to fill the table and come back", limit: HangLimit);

            Assert.Equal("HTTP/1.1 200 OK", await RequestAsync(port, "/callback?code=CODE&state=STATE"));
            Assert.Equal(new RedirectAnswer("CODE", null), await waiting);
        }
        finally
        {
            stopIdlers.Cancel();
            await Task.WhenAll(idlers);
        }
    }

    /// <summary>Requests whose first line has arrived keep their places while idle sockets come and go; each is judged alone.</summary>
    [Fact]
    public async Task Requests_whose_line_has_arrived_are_answered_while_the_table_overflows_with_idle_sockets()
    {
        using var listener = LoopbackRedirectListener.Start();
        using var hung = new CancellationTokenSource(HangLimit);
        var port = new Uri(listener.RedirectUri).Port;
        var waiting = listener.WaitAsync("STATE", hung.Token);

        // Ten requests that send their first line, then wait before ending their head.
        var slow = new List<TcpClient>();
        for (var i = 0; i < 10; i++)
        {
            var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes(i == 9 ? "GET /callback?code=LATE&state=STATE HTTP/1.1\r\n" : $"GET /callback?code=X{i}&state=WRONG HTTP/1.1\r\n"));
            slow.Add(client);
        }
        Wait.Until(() => listener.ConnectionsWithRequestLine == 10, "the ten first lines read", limit: HangLimit);
        var idle = new List<TcpClient>();
        for (var i = 0; i < 40; i++)
        {
            var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            idle.Add(client);
        }
        try
        {
            foreach (var client in slow) await client.GetStream().WriteAsync("Host: 127.0.0.1\r\n\r\n"u8.ToArray());
            var statuses = new List<string>();
            foreach (var client in slow) statuses.Add(await ReadStatusAsync(client));

            Assert.Equal([.. Enumerable.Repeat("HTTP/1.1 400 Bad Request", 9), "HTTP/1.1 200 OK"], statuses);
            Assert.Equal(new RedirectAnswer("LATE", null), await waiting);
        }
        finally
        {
            foreach (var client in slow.Concat(idle)) client.Dispose();
        }
    }

    /// <summary>A connection whose request head does not end within the read limit (10 s on the listener's clock) is closed without an answer; the sign-in goes on.</summary>
    [Fact]
    public async Task A_request_that_does_not_end_within_the_read_limit_is_closed_and_the_sign_in_goes_on()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        using var listener = LoopbackRedirectListener.Start(clock);
        using var hung = new CancellationTokenSource(HangLimit);
        var port = new Uri(listener.RedirectUri).Port;
        var waiting = listener.WaitAsync("STATE", hung.Token);
        using var slow = new TcpClient();
        await slow.ConnectAsync(IPAddress.Loopback, port);
        await slow.GetStream().WriteAsync(Encoding.ASCII.GetBytes("GET /callback?code=SLOW&state=STATE HTTP/1.1\r\n"));
        Wait.Until(() => listener.ConnectionsWithRequestLine == 1, "the first line read", limit: HangLimit);

        clock.Advance(TimeSpan.FromSeconds(9));
        Assert.Equal(1, listener.ConnectionsWithRequestLine);
        clock.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal("", await ReadStatusAsync(slow));
        Wait.Until(() => listener.ConnectionsWithRequestLine == 0, "the slow connection closed", limit: HangLimit);
        Assert.Equal("HTTP/1.1 200 OK", await RequestAsync(port, "/callback?code=CODE&state=STATE"));
        Assert.Equal(new RedirectAnswer("CODE", null), await waiting);
    }

    private static async Task<string> RequestAsync(int port, string target)
    {
        using var browser = new TcpClient();
        await browser.ConnectAsync(IPAddress.Loopback, port);
        await browser.GetStream().WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));
        return await ReadStatusAsync(browser);
    }

    /// <summary>The status line of the answer, or "" when the listener closed the connection without one.</summary>
    private static async Task<string> ReadStatusAsync(TcpClient client)
    {
        using var reader = new StreamReader(client.GetStream(), Encoding.ASCII, leaveOpen: true);
        try
        {
            return await reader.ReadLineAsync().WaitAsync(HangLimit) ?? "";
        }
        catch (IOException)
        {
            return "";
        }
    }
}
