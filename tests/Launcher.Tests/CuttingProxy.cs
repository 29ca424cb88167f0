/*
 * Relays TCP connections to a local port and breaks one chosen answer part way. The accept loop
 * starts a relay per connection, and each relay runs two pumps, one per direction, that share a
 * StrongBox. The request pump switches the box on when it sees the chosen path, and the answer
 * pump then counts bytes and stops at the limit. The field _cutDone is shared by the connections
 * and lets a single one of them do the cutting.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Launcher.Tests;

/// <summary>
/// A TCP relay on 127.0.0.1 in front of a server: it passes every connection through, except
/// that the first answer to a request for <c>pathToCut</c> is cut (both sockets closed) after
/// a number of bytes, as a network that drops a transfer would. Later requests pass whole.
/// </summary>
public sealed class CuttingProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly int _targetPort;
    private readonly byte[] _trigger;
    private readonly int _cutAfter;
    private readonly Task _accepting;
    /// <summary>
    /// Moves from 0 (no matching request yet) to 1 (a connection has claimed the cut) to 2 (the cut
    /// was made), and never back.
    /// </summary>
    private int _cutDone;

    private CuttingProxy(int targetPort, string pathToCut, int cutAfterBytes)
    {
        _targetPort = targetPort;
        // The closing space ends the path, so a request for "/a/bc" does not match "/a/b".
        _trigger = Encoding.ASCII.GetBytes("GET " + pathToCut + " ");
        _cutAfter = cutAfterBytes;
        // Port 0 becomes a real port when the listener starts, so this must come before
        // LocalEndpoint is read and before the accept loop.
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _accepting = AcceptAsync();
    }

    public string BaseUrl { get; }

    /// <summary>The transfer has been cut.</summary>
    public bool HasCut => Volatile.Read(ref _cutDone) == 2;

    public static CuttingProxy Start(string targetBaseUrl, string pathToCut, int cutAfterBytes) =>
        new(new Uri(targetBaseUrl).Port, pathToCut, cutAfterBytes);

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so that further connections are accepted while this one is relayed.
            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using var _ = client;
        using var server = new TcpClient();
        try
        {
            await server.ConnectAsync(IPAddress.Loopback, _targetPort, _stop.Token);
            var cutting = new StrongBox();
            var upstream = PumpRequestsAsync(client.GetStream(), server.GetStream(), cutting);
            var downstream = PumpAnswersAsync(server.GetStream(), client.GetStream(), cutting);
            // Whichever direction ends first ends the relay: leaving the method disposes both
            // sockets, which is how a cut reaches client and server alike.
            await Task.WhenAny(upstream, downstream);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private async Task PumpRequestsAsync(NetworkStream from, NetworkStream to, StrongBox cutting)
    {
        var buffer = new byte[16 * 1024];
        while (true)
        {
            var read = await from.ReadAsync(buffer, _stop.Token);
            if (read == 0) return;
            // The box is switched on before the request is forwarded, so the answer cannot arrive
            // ahead of it. The exchange from 0 to 1 succeeds once, which lets later requests for
            // the path pass whole.
            if (buffer.AsSpan(0, read).IndexOf(_trigger) >= 0 && Interlocked.CompareExchange(ref _cutDone, 1, 0) == 0) cutting.On = true;
            await to.WriteAsync(buffer.AsMemory(0, read), _stop.Token);
        }
    }

    private async Task PumpAnswersAsync(NetworkStream from, NetworkStream to, StrongBox cutting)
    {
        var buffer = new byte[16 * 1024];
        var passed = 0;
        while (true)
        {
            var read = await from.ReadAsync(buffer, _stop.Token);
            if (read == 0) return;
            if (cutting.On)
            {
                // Counts raw bytes, response headers included. With a limit of 4096 and reads of
                // 1500, the pump passes 1500, 1500 and then 1096.
                var allowed = Math.Min(read, _cutAfter - passed);
                await to.WriteAsync(buffer.AsMemory(0, allowed), _stop.Token);
                passed += allowed;
                if (passed >= _cutAfter)
                {
                    await to.FlushAsync();
                    Volatile.Write(ref _cutDone, 2);
                    return;
                }
                continue;
            }
            await to.WriteAsync(buffer.AsMemory(0, read), _stop.Token);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        // The accept loop uses the token, so it must have ended before the source is disposed.
        await _accepting;
        _stop.Dispose();
    }

    private sealed class StrongBox
    {
        /// <summary>
        /// Written by one pump and read by the other, possibly on different threads.
        /// </summary>
        public volatile bool On;
    }
}
