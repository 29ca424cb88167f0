/*
 * Runs a real TcpListener on a port chosen by the system and queues a record for each connection
 * it announces. The constructor configures the listener, subscribes and only then listens, so no
 * announcement is missed; OnAccepted prepares the connection and Single waits for its record.
 * Dispose releases the listener before the announced connections.
 */
using System.Collections.Concurrent;
using Ostrel.Network;

namespace Ostrel.Tests.Network.Connections;

/// <summary>
/// A library listener on an ephemeral port that records what it announces; each announced
/// connection gets <paramref name="reactor"/> and an event log.
/// </summary>
internal sealed class TestServer : IDisposable
{
    public readonly ConcurrentQueue<Announced> Accepted = new();

    public TestServer(bool secure, bool async = true, PacketReactor? reactor = null, object? state = null, bool subscribe = true, int? backlog = null)
    {
        Listener = new TcpListener(secure) { UseAsyncNetCallBack = async };
        if (backlog is int size)
        {
            Listener.MaxConnections = size;
        }

        Reactor = reactor;
        if (subscribe)
        {
            Subscribe();
        }

        // Port 0 asks the system for a free port, so the real number is known only after Listen.
        Listener.Listen(0, state);
        Port = Listener.LocalEndPoint!.Port;
    }

    public TcpListener Listener { get; }

    public PacketReactor? Reactor { get; set; }

    public int Port { get; }

    public int Count => Accepted.Count;

    public void Subscribe() => Listener.Accepted += OnAccepted;

    public Announced Single()
    {
        // Without async callbacks, each polling pass calls Update to drive the listener from the
        // test thread.
        Wait.Until(() => Count >= 1, "a connection announced", Listener.UseAsyncNetCallBack ? null : () => Listener.Update(null));
        return Assert.Single(Accepted);
    }

    private void OnAccepted(ListenerArgs args, object? state)
    {
        var connection = (TcpConnection)args.Client;
        connection.Reactor = Reactor;
        // State and TotalReceived are stored as they are now, since both can change before a test
        // looks.
        Accepted.Enqueue(new Announced(connection, EventLog.Attach(connection), args.Server, args.Id, state, connection.State, connection.TotalReceived));
    }

    public void Dispose()
    {
        Listener.Release();
        foreach (Announced announced in Accepted)
        {
            announced.Connection.Release();
        }
    }

    internal sealed record Announced(TcpConnection Connection, EventLog Events, IListener Server, int Id, object? State, ConnectionState StateWhenAnnounced, long ReceivedWhenAnnounced);
}
