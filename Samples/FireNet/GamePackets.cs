/*
 * Fixes the field order that FireGameClient and GameServerHost share for each packet id. The
 * builders write bare values with no names or tags, so a reader must take them in the same order
 * and with the same types. ReadScore and ReadLeaderboard mirror Score and Leaderboard, while the
 * other packets are read directly in the client's and server's handlers, which have to change
 * together with their builders.
 */
using Ostrel.Network;

namespace FireNet;

/// <summary>Builds and reads the game's packets. Every packet is a long-connection packet (no session prefix).</summary>
public static class GamePackets
{
    public static Packet Join(string name)
    {
        var packet = new Packet(GamePacketID.Join, true);
        packet.Writer.WriteCUTF8(name);
        return packet;
    }

    public static Packet Welcome(int playerId, int houses, int score)
    {
        var packet = new Packet(GamePacketID.Welcome, true);
        packet.Writer.Write(playerId);
        packet.Writer.Write(houses);
        packet.Writer.Write(score);
        return packet;
    }

    public static Packet FireStarted(int fireId, int house)
    {
        var packet = new Packet(GamePacketID.FireStarted, true);
        packet.Writer.Write(fireId);
        packet.Writer.Write(house);
        return packet;
    }

    public static Packet Extinguished(int report, int fireId)
    {
        var packet = new Packet(GamePacketID.Extinguished, true);
        packet.Writer.Write(report);
        packet.Writer.Write(fireId);
        return packet;
    }

    public static Packet Score(ScoreUpdate update)
    {
        var packet = new Packet(GamePacketID.ScoreUpdate, true);
        packet.Writer.Write(update.Report);
        packet.Writer.Write(update.FireId);
        packet.Writer.Write(update.Accepted);
        packet.Writer.Write(update.Score);
        return packet;
    }

    public static Packet LeaderboardRequest() => new(GamePacketID.LeaderboardRequest, true);

    /// <summary>
    /// Writes the entries in the order given and does not cap them; more than
    /// GameRules.LeaderboardSize would make ReadLeaderboard return null.
    /// </summary>
    public static Packet Leaderboard(IReadOnlyList<LeaderboardEntry> entries)
    {
        var packet = new Packet(GamePacketID.Leaderboard, true);
        packet.Writer.Write(entries.Count);
        foreach (var entry in entries)
        {
            packet.Writer.WriteCUTF8(entry.Name);
            packet.Writer.Write(entry.Score);
        }
        return packet;
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the reads follow the order in which Score writes.
    /// </summary>
    public static ScoreUpdate ReadScore(PacketReader reader) =>
        new(reader.ReadInt32(), reader.ReadInt32(), reader.ReadBoolean(), reader.ReadInt32());

    /// <summary>The entries, or null when the packet does not hold a leaderboard.</summary>
    public static LeaderboardEntry[]? ReadLeaderboard(PacketReader reader)
    {
        var count = reader.ReadInt32();
        // Checked before the array is allocated: a count of -1 or 11 gives null and the client
        // keeps its previous leaderboard, while 0 gives an empty array.
        if (count < 0 || count > GameRules.LeaderboardSize) return null;
        var entries = new LeaderboardEntry[count];
        for (var i = 0; i < count; i++)
            entries[i] = new LeaderboardEntry(reader.ReadUTF8FromCPPServer(), reader.ReadInt32());
        return entries;
    }
}
