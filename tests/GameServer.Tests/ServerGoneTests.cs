/*
 * Covers the ways a game can lack its server: gone in mid-game, never listening, or under a name
 * that does not resolve. In these cases the client must end in Closed with a message and throw
 * nothing. The last test turns to the server's side and starts a second one on a taken port.
 */
using System.Net;
using FireNet;
using GameServer;

namespace GameServer.Tests;

public sealed class ServerGoneTests : GameServerTest
{
    [Fact]
    public void A_server_that_disappears_mid_game_ends_the_game_with_a_message()
    {
        var client = Join("Ada");
        var closed = new List<string>();
        client.Closed += closed.Add;
        var fire = client.Fires.Keys.Min();
        WaitUntilClaimable(client, fire);
        // The answer is not awaited, so the server may vanish with this report still open.
        client.ReportExtinguished(fire);
        var port = Server.Port;

        Server.Dispose();
        Wait.Until(() => client.State == ClientState.Closed, "the end of the game", client.Poll, HangLimit);

        Assert.Equal($"The game server at 127.0.0.1:{port} has gone away; the game has ended.", Assert.Single(closed));
        Assert.Equal(closed[0], client.ClosedMessage);
        // A closed client stays usable: a report returns -1, and the two calls after it must
        // simply not throw.
        Assert.Equal(-1, client.ReportExtinguished(1));
        client.RequestLeaderboard();
        client.Poll();
    }

    [Fact]
    public void A_server_that_is_not_there_ends_the_game_with_a_message()
    {
        // Bound but never listening: the port cannot go to another program meanwhile, and a
        // connect to it is refused.
        using var held = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        held.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)held.LocalEndPoint!).Port;

        var client = Connect("Ada", port);
        Wait.Until(() => client.State == ClientState.Closed, "the failed connect", client.Poll, HangLimit);

        Assert.StartsWith($"The game server at 127.0.0.1:{port} cannot be reached", client.ClosedMessage);
    }

    [Fact]
    public void A_host_name_that_does_not_resolve_ends_with_a_message_and_no_exception()
    {
        var client = Connect("Ada", 1);
        client.Dispose();
        var unknown = new FireGameClient("Bob");

        // The .invalid domain is reserved and never resolves. A single poll has to be enough, as
        // the state is checked without a wait.
        unknown.Connect("no-such-host.invalid", 18480);
        unknown.Poll();

        Assert.Equal(ClientState.Closed, unknown.State);
        Assert.StartsWith("The game server at no-such-host.invalid:18480 cannot be reached", unknown.ClosedMessage);
        unknown.Dispose();
    }

    [Fact]
    public void A_port_in_use_is_refused_at_start()
    {
        // The fixture's own server already listens on this port.
        Assert.Throws<IOException>(() => GameServerHost.Start(new GameServerOptions { Port = Server.Port }));
    }
}
