using System.Collections.Concurrent;
using Ostrel.Network;
using Xunit.Abstractions;

namespace Ostrel.Tests.Network.Connections;

/// <summary>
/// Ten thousand secure clients (in a child process) on one listener of this process: every frame
/// of every client reaches the listener's connection intact and in order, and its echo reaches the
/// client the same way. Memory per idle connection is written to the test output.
/// </summary>
[Trait("Category", "Process")]
[Trait("Category", "Load")]
[Collection(NetworkTestCollection.Name)]
public sealed class ManyConnectionsTests(ITestOutputHelper output)
{
    private const int Clients = 10_000;
    private const int FramesPerClient = 10;

    // Descriptors beyond the connections themselves: the runtime, the test host, the listener.
    private const int SpareDescriptors = 400;

    [Fact]
    public void Ten_thousand_secure_connections_on_one_listener_carry_every_frame_intact_and_in_order()
    {
        int? limit = ChildProcess.RaiseOpenFileLimit(Clients + SpareDescriptors);
        Assert.True(limit is null || limit >= Clients + SpareDescriptors,
            $"{Clients} connections need {Clients + SpareDescriptors} open files in each process; the hard limit allows {limit}.");

        var check = new ServerCheck();
        long managedBefore = GC.GetTotalMemory(forceFullCollection: true);
        long residentBefore = ChildProcess.ResidentBytes();
        using var server = new TestServer(secure: true, reactor: check.Reactor, backlog: 4096);
        using SecureClientsProcess clients = SecureClientsProcess.Start(server.Port, Clients, FramesPerClient);

        string[] connected = clients.ReadLine();
        Assert.Equal("connected", connected[0]);
        Wait.Until(() => server.Accepted.Count(a => a.Connection.IsConnected) == Clients, "every connection accepted and secured", limit: TimeSpan.FromSeconds(60));
        long managed = (GC.GetTotalMemory(forceFullCollection: true) - managedBefore) / Clients;
        long resident = (ChildProcess.ResidentBytes() - residentBefore) / Clients;
        output.WriteLine($"Memory per idle secure connection: accepted side {managed} B managed, {resident} B resident; client side {connected[1]} B managed, {connected[2]} B resident.");

        clients.Tell("send");
        string[] echoed = clients.ReadLine();

        Assert.Equal(0, check.Errors);
        Assert.All(check.Next.Values, next => Assert.Equal(FramesPerClient, next));
        Assert.Equal(Clients, check.Next.Count);
        Assert.Equal(["echoed", $"{Clients * FramesPerClient}", "0"], echoed);
        Assert.Equal(ConnectionState.Connected, server.Accepted.First().Connection.State);
    }

    /// <summary>Checks each client's stream on the listener's side and sends every frame back.</summary>
    private sealed class ServerCheck
    {
        public readonly ConcurrentDictionary<int, int> Next = new();
        public int Errors;

        public ServerCheck() => Reactor.RegisterHandler(SecureClientsProcess.DataId, OnData);

        public PacketReactor Reactor { get; } = new();

        // A connection's frames arrive one at a time on one thread, so its entry needs no lock.
        private void OnData(PacketReader reader, object? state)
        {
            byte[] payload = reader.ReadLeftBuffer() ?? [];
            int expected = Next.GetOrAdd(reader.DispatcherID, 0);
            if (!SecureClientsProcess.TryRead(payload, out int client, out int seq) || client != reader.DispatcherID || seq != expected)
            {
                Interlocked.Increment(ref Errors);
                return;
            }

            Next[client] = seq + 1;
            var echo = new Packet(SecureClientsProcess.DataId, true) { DispatcherID = client };
            echo.Writer.Write(payload);
            ((TcpConnection)reader.Client!).SendPacket(echo);
        }
    }
}
