/*
 * Starts ContentServerHost in-process on chosen ports and checks both outcomes: all mirrors up in
 * the order asked, or none left listening. Hold supplies ports that are really taken, and FreePort
 * supplies ports that were just released.
 */
using System.Net;
using System.Net.Sockets;

namespace ContentServer.Tests;

/// <summary>The mirrors of one host start side by side; a port that cannot be had fails the whole start.</summary>
public sealed class HostStartTests
{
    [Fact]
    public async Task Taken_ports_fail_the_start_with_the_first_ones_message_and_leave_no_mirror_listening()
    {
        using var content = new ContentFolder();
        using var first = Hold(out var firstTaken);
        using var second = Hold(out var secondTaken);
        var free = FreePort();

        // The free port comes first, so its mirror may already be up when the others fail. With
        // two failures, the message has to name the earlier port in the list.
        var e = await Assert.ThrowsAsync<IOException>(() => ContentServerHost.StartAsync(content.Path, [free, firstTaken, secondTaken]));

        Assert.Contains($"127.0.0.1:{firstTaken}:", e.Message, StringComparison.Ordinal);
        using var again = new TcpListener(IPAddress.Loopback, free);
        // Starting a listener here throws if a mirror of the failed start still holds the port.
        again.Start();
    }

    [Fact]
    public async Task Every_mirror_serves_the_folder_on_its_own_port_in_the_order_asked()
    {
        using var content = new ContentFolder();
        content.Write("a.txt", "a"u8.ToArray());
        int[] ports = [FreePort(), FreePort(), FreePort()];

        await using var host = await ContentServerHost.StartAsync(content.Path, ports);

        Assert.Equal(ports.Select(p => $"http://127.0.0.1:{p}").ToArray(), host.BaseUrls);
        using var http = new HttpClient();
        foreach (var url in host.BaseUrls) Assert.Equal("a", await http.GetStringAsync(url + "/a.txt"));
    }

    /// <summary>
    /// Port 0 makes the system choose, and the choice can be read only after Start. The caller owns
    /// the listener, and the port stays taken until it is disposed.
    /// </summary>
    private static TcpListener Hold(out int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        return listener;
    }

    private static int FreePort()
    {
        using var listener = Hold(out var port);
        // Stopped before the number is returned, so that the host can bind it.
        listener.Stop();
        return port;
    }
}
