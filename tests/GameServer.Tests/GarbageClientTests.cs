/*
 * Sends the server broken or out-of-order input and checks that an honest player, Ada, can still
 * score. There are two levels: raw bytes on a plain socket that never does the handshake, and
 * well-framed packets sent through HandshakenPeer that break the rules of the game. The helpers at
 * the end build the raw frames. The tests run on the fake clock of GameServerTest, so a timeout
 * passes only when a test moves the clock.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using FireNet;
using Ostrel.Network;

namespace GameServer.Tests;

public sealed class GarbageClientTests : GameServerTest
{
    /// <summary>
    /// A header takes 16 bytes, so a length of 5 is less than the header itself. The compressed row
    /// is consistent in length, 16 + 24 = 40, but comes too early. The last row announces 32,767
    /// bytes, the most a signed 16-bit field holds, and sends 16.
    /// </summary>
    public static TheoryData<string, byte[]> RawGarbage => new()
    {
        { "random bytes", RandomBytes(4096) },
        { "a header shorter than a header", Header(flags: 0, length: 5, id: GamePacketID.Join) },
        { "a zero length", Header(flags: 0, length: 0, id: 0) },
        { "a plain join before the handshake", Frame(GamePacketID.Join, [3, (byte)'E', (byte)'v', (byte)'e']) },
        { "a compressed frame before the handshake", Header(flags: 1, length: 40, id: GamePacketID.Leaderboard).Concat(new byte[24]).ToArray() },
        { "a public key of the wrong length", Frame(BasicPacketID.SendPublicKey, new byte[7]) },
        { "a frame announcing the largest length and no more", Header(flags: 2, length: 32767, id: GamePacketID.Join) },
    };

    [Theory]
    [MemberData(nameof(RawGarbage))]
    public void The_server_survives_bytes_that_are_not_the_protocol_and_players_go_on_playing(string what, byte[] bytes)
    {
        using var garbage = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        garbage.Connect(IPAddress.Loopback, Server.Port);
        garbage.Send(bytes);

        var player = Join("Ada");
        Assert.True(PutOut(player).Accepted, what);
        // The one connection is Ada's, although the garbage socket is still open at this end.
        Assert.Equal(1, Server.ConnectionCount);
    }

    /// <summary>
    /// Each row is a label, a packet id and a payload, where null sends no payload at all. A name
    /// starts with its length in bytes, so [0] is an empty name and [2, 1, 2] is two control
    /// characters.
    /// </summary>
    public static TheoryData<string, int, byte[]?> ProtocolGarbage => new()
    {
        { "a report before joining", GamePacketID.Extinguished, new byte[8] },
        { "a leaderboard request before joining", GamePacketID.LeaderboardRequest, null },
        { "a join with an empty name", GamePacketID.Join, [0] },
        { "a join whose name is only control characters", GamePacketID.Join, [2, 1, 2] },
        { "a packet id the game does not know", 4242, [1, 2, 3] },
        { "a server packet sent to the server", GamePacketID.Welcome, new byte[12] },
        { "a round start sent to the server", GamePacketID.RoundStart, new byte[90] },
        { "a next round before joining", GamePacketID.NextRound, [0] },
        { "a pause before joining", GamePacketID.Pause, [1] },
    };

    [Theory]
    [MemberData(nameof(ProtocolGarbage))]
    public void A_client_that_breaks_the_game_protocol_is_dropped_and_the_others_play_on(string what, int packetId, byte[]? payload)
    {
        var player = Join("Ada");
        using var rogue = new HandshakenPeer(Server.Port);

        rogue.Send(packetId, payload);

        Wait.Until(() => rogue.Lost, what + " dropped", limit: HangLimit);
        Assert.Equal(1, Server.DroppedClients);
        Assert.True(PutOut(player).Accepted);
        // The rogue may notice its loss before the server's count has settled, so the count is
        // waited for.
        Wait.Until(() => Server.ConnectionCount == 1, "only the player left", limit: HangLimit);
    }

    /// <summary>The default join time, 30 s of the server's clock, moved on by the test.</summary>
    [Fact]
    public void A_connection_that_never_joins_is_dropped_once_the_join_time_is_over_and_players_stay()
    {
        var joinTime = new GameServerOptions().JoinTimeout;
        var player = Join("Ada");
        using var idle = new HandshakenPeer(Server.Port);
        // The clock must not move before the server has the connection, or the join time would be
        // measured from a later start.
        Wait.Until(() => Server.ConnectionCount == 2, "the idle connection accepted", limit: HangLimit);

        // Stops one tick short: 30 s less 0.1 s is 299 ticks, after which the connection must
        // still be there. The single tick that follows completes the 30 s.
        Pass((joinTime - Tick).TotalSeconds);
        Assert.Equal(0, Server.DroppedClients);
        Assert.False(idle.Lost);
        Pass(Tick.TotalSeconds);

        // The fake clock runs due timers while it is being advanced, so the count is read at once.
        // The loss has to travel over the socket and is waited for.
        Assert.Equal(1, Server.DroppedClients);
        Wait.Until(() => idle.Lost, "the idle connection dropped", limit: HangLimit);
        Assert.Equal(DropReason.NoJoin, idle.DroppedFor);
        Assert.True(PutOut(player).Accepted);
        Assert.Equal(1, Server.ConnectionCount);
    }

    [Fact]
    public void A_second_join_on_one_connection_drops_it()
    {
        using var rogue = new HandshakenPeer(Server.Port);

        rogue.Send(GamePacketID.Join, [3, (byte)'E', (byte)'v', (byte)'e']);
        Wait.Until(() => Server.PlayerCount == 1, "the first join");
        rogue.Send(GamePacketID.Join, [3, (byte)'E', (byte)'v', (byte)'e']);

        Wait.Until(() => rogue.Lost, "the second join dropped", limit: HangLimit);
        // The drop also takes away the player that the first, valid join created.
        Assert.Equal(0, Server.PlayerCount);
    }

    [Fact]
    public void A_short_claim_of_a_joined_player_names_fire_0_which_never_burned_and_drops_it_without_a_score()
    {
        var player = Join("Ada");
        using var rogue = new HandshakenPeer(Server.Port);
        rogue.Send(GamePacketID.Join, [3, (byte)'E', (byte)'v', (byte)'e']);
        Wait.Until(() => Server.PlayerCount == 2, "the join");

        // One byte is too short for a fire id. The expected reason shows that the claim is judged
        // as one for a fire that never burned, not rejected as unreadable.
        rogue.Send(GamePacketID.Extinguished, [1]);

        Wait.Until(() => rogue.Lost, "the rogue dropped", limit: HangLimit);
        Assert.Equal(DropReason.FireNeverStarted, rogue.DroppedFor);
        // This must come before Ada's claim, whose answer is itself a score update.
        Assert.Equal(0, Server.ScoreUpdatesSent);
        Assert.True(PutOut(player).Accepted);
        player.Dispose();
        // Ada's entry is awaited first, because an empty board would pass the check for Eve
        // without proving anything.
        Wait.Until(() => Server.Leaderboard.Count == 1, "Ada's round on the board");
        Assert.DoesNotContain(Server.Leaderboard, e => e.Name == "Eve");
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(42).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Layout, little-endian: flags in bytes 0 and 1, length in 2 and 3, id in 4 to 7, and the
    /// remaining eight left zero. The values are not checked, so that callers can build impossible
    /// headers.
    /// </summary>
    private static byte[] Header(int flags, int length, int id)
    {
        var header = new byte[16];
        BinaryPrimitives.WriteInt16LittleEndian(header, (short)flags);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(2), (short)length);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), id);
        return header;
    }

    private static byte[] Frame(int id, byte[] payload)
    {
        // The length field counts the header as well: a join as "Eve" has 4 bytes of payload and
        // announces 20.
        var frame = Header(0, 16 + payload.Length, id);
        return [.. frame, .. payload];
    }
}
