/*
 * Compares the bytes received for a leaderboard with the size of the frame the library restores
 * from them. The board is first filled by real players; then a bare TcpConnection joins in place
 * of the game's client, because its TotalReceived is the measure. The measurement holds only if
 * nothing but the answer arrives between the two readings.
 */
using FireNet;
using Ostrel.Network;

namespace GameServer.Tests;

public sealed class CompressionTests : GameServerTest
{
    [Fact]
    public void The_leaderboard_travels_as_a_compressed_frame_smaller_on_the_wire_than_the_frame_it_restores()
    {
        for (var i = 0; i < GameRules.LeaderboardSize; i++)
        {
            var player = Join($"Firefighter number {i:00}");
            PutOut(player);
            // Leaving ends the player's round, which puts its score on the board.
            player.Dispose();
        }
        Wait.Until(() => Server.Leaderboard.Count == GameRules.LeaderboardSize, "the rounds on the board", limit: HangLimit);
        var reactor = new PacketReactor();
        var frameLength = 0;
        var fires = 0;
        // The handler sees the restored frame, so this is the size after decompression. The value
        // is shared with the waiting test thread, hence the volatile write and read.
        reactor.RegisterHandler(GamePacketID.Leaderboard, (reader, _) => Volatile.Write(ref frameLength, reader.Size));
        reactor.RegisterHandler(GamePacketID.FireStarted, (_, _) => Interlocked.Increment(ref fires));
        reactor.RegisterDefaultHandler((_, _) => { });
        var peer = new TcpConnection { Reactor = reactor };
        try
        {
            peer.Connect("127.0.0.1", Server.Port, true);
            Wait.Until(() => peer.IsConnected, "the handshake", limit: HangLimit);
            var join = GamePackets.Join("Reader");
            peer.SendPacket(join);
            Wait.Until(() => Server.PlayerCount == 1, "the join", limit: HangLimit);
            // Fires break out until every house burns; then nothing arrives until the request.
            PlayUntil(() => Volatile.Read(ref fires) == QuickRound.Houses, "the street's fires");
            // Taken after the last fire has been announced; an earlier reading would add the fire
            // packets to the leaderboard's bytes.
            var before = peer.TotalReceived;

            peer.SendPacket(GamePackets.LeaderboardRequest());
            Wait.Until(() => Volatile.Read(ref frameLength) > 0, "the leaderboard", limit: HangLimit);

            var onTheWire = peer.TotalReceived - before;
            Assert.True(onTheWire < frameLength, $"{onTheWire} bytes on the wire for a frame of {frameLength}");
        }
        finally
        {
            peer.Release();
        }
    }
}
