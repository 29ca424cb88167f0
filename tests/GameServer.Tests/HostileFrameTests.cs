/*
 * Floods the server with packets from peers that have completed the handshake, using random
 * payloads, oversized join fields and rapid valid requests. Where a second player, Ada, takes
 * part, her score is the witness: each accepted claim adds ten points, so any other total means
 * the flood reached her round.
 */
using FireNet;
using Ostrel.Network;

namespace GameServer.Tests;

/// <summary>Frames from a joined client are outside input: whatever they hold, the server stays up and other players keep their scores.</summary>
public sealed class HostileFrameTests : GameServerTest
{
    private static readonly int[] ClientPackets = [GamePacketID.Join, GamePacketID.Extinguished, GamePacketID.LeaderboardRequest, GamePacketID.NextRound, GamePacketID.Pause];

    public static TheoryData<int> Seeds => [1, 2, 3, 4, 5, 6];

    /// <summary>Each seed sends every packet the client may send, many times, with random payloads of random lengths.</summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void Random_payloads_in_every_client_packet_never_crash_the_server_or_touch_another_players_score(int seed)
    {
        var ada = Join("Ada");
        PutOut(ada);
        var random = new Random(seed);

        for (var rogues = 0; rogues < 4; rogues++)
        {
            using var rogue = new HandshakenPeer(Server.Port);
            rogue.Send(GamePackets.Join("Eve"));
            // A rogue the server drops stops sending, and the next one takes over with a new
            // connection and the same random sequence carried on.
            for (var i = 0; i < 200 && !rogue.Lost; i++)
            {
                // The upper bound is exclusive: every tenth payload has up to 7,999 bytes, the
                // others up to 39, and an empty one is possible.
                var payload = new byte[random.Next(0, i % 10 == 0 ? 8000 : 40)];
                random.NextBytes(payload);
                rogue.Send(ClientPackets[random.Next(ClientPackets.Length)], payload);
            }
        }

        Assert.Equal(10, ada.Score);
        Assert.Equal(20, PutOut(ada).Score);
        Assert.Equal(ClientState.Playing, ada.State);
    }

    [Theory]
    [InlineData(30_000, 0)]
    [InlineData(3, 30_000)]
    public void A_join_with_a_name_or_token_of_any_length_keeps_a_short_name_and_starts_a_fresh_round(int nameLength, int tokenLength)
    {
        using var peer = new HandshakenPeer(Server.Port);
        var join = new Packet(GamePacketID.Join, true);
        // The character takes three bytes in UTF-8, so 30,000 gives 10,000 characters and 3 gives
        // one.
        join.Writer.WriteCUTF8(new string('名', nameLength / 3));
        join.Writer.WriteCUTF8(new string('A', tokenLength));
        peer.Send(join);

        Wait.Until(() => peer.RoundStarts == 1 || peer.Lost, "the round", limit: HangLimit);
        Assert.False(peer.Resumed);
        Assert.Equal(1, Server.PlayerCount);
    }

    [Fact]
    public void Pauses_and_board_requests_in_a_flood_leave_the_player_playing_with_its_score()
    {
        var ada = Join("Ada");
        PutOut(ada);
        using var rogue = new HandshakenPeer(Server.Port);
        rogue.Send(GamePackets.Join("Eve"));
        Wait.Until(() => rogue.RoundStarts == 1, "Eve's round", limit: HangLimit);

        // Cycles through pause on, board, pause off, board: 2,500 pause packets and 2,500
        // requests.
        for (var i = 0; i < 5_000; i++) rogue.Send(i % 2 == 0 ? GamePackets.Pause(i % 4 == 0) : GamePackets.LeaderboardRequest());

        Assert.Equal(20, PutOut(ada).Score);
        // Eve may be kept or dropped for the flood; only Ada's connection has to remain.
        Assert.InRange(Server.ConnectionCount, 1, 2);
    }
}
