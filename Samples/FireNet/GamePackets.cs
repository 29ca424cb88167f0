/*
 * Turns the game's messages into packets and back. Each building method writes its fields in a
 * fixed order under an id from GamePacketID, and whoever reads the packet must take them in the
 * same order and types. The larger messages have their reader here, while small ones such as a
 * started fire or a lost house are read field by field in FireGameClient's handlers. Nothing is
 * kept between calls.
 */
using FireNet.Round;
using Ostrel.Network;

namespace FireNet;

/// <summary>
/// Builds and reads the game's packets. Every packet is a long-connection packet (no session
/// prefix). Round times travel as whole milliseconds. A reader past a frame's end reads zeros,
/// so a short packet reads as one whose missing fields are zero.
/// </summary>
public static class GamePackets
{
    /// <summary>The longest resume token either side accepts.</summary>
    public const int MaxTokenLength = 256;

    public static Packet Join(string name, string resumeToken = "")
    {
        var packet = new Packet(GamePacketID.Join, true);
        packet.Writer.WriteCUTF8(name);
        packet.Writer.WriteCUTF8(resumeToken);
        return packet;
    }

    public static Packet Welcome(int playerId, bool resumed)
    {
        var packet = new Packet(GamePacketID.Welcome, true);
        packet.Writer.Write(playerId);
        packet.Writer.Write(resumed);
        return packet;
    }

    /// <summary>
    /// Settings and snapshot travel whole because the client builds its round from them alone with
    /// FireRound.Follow; after a resume the snapshot restores the clock, score, streak and lost
    /// houses.
    /// </summary>
    public static Packet RoundStart(int round, string name, RoundSettings settings, RoundSnapshot start)
    {
        var packet = new Packet(GamePacketID.RoundStart, true);
        var w = packet.Writer;
        w.Write(round);
        w.WriteCUTF8(name);
        w.Write(settings.Seconds);
        w.Write(settings.Houses);
        w.Write(settings.HousesLostToEnd);
        w.Write(settings.MaxFires);
        w.Write(settings.FirstFireAfter);
        w.Write(settings.FireIntervalAtStart);
        w.Write(settings.FireIntervalAtEnd);
        w.Write(settings.PaceAtEnd);
        w.Write(settings.StartSize);
        w.Write(settings.GrowthPerSecond);
        w.Write(settings.SprayPerSecond);
        w.Write(settings.SpreadAfter);
        w.Write(settings.LoseAfter);
        w.Write(settings.QuickSaveSeconds);
        w.Write(settings.PointsPerFire);
        w.Write(settings.MaxStreakMultiplier);
        w.Write(settings.SprayReach);
        w.Write(Milliseconds(start.Elapsed));
        w.Write(start.Score);
        w.Write(start.Streak);
        w.Write(start.FiresPutOut);
        // A 64-bit mask with bit i set when house i is lost: houses 0 and 3 lost give 9. It must
        // be read back as 64 bits, or the fire id after it is misread.
        w.Write(start.LostHouses);
        w.Write(start.NextFireId);
        return packet;
    }

    /// <summary>
    /// A fromHouse of -1 says the fire did not spread from a neighbour; 0 cannot say so, being the
    /// first house.
    /// </summary>
    public static Packet FireStarted(int fireId, int house, int fromHouse = -1, float elapsed = 0f)
    {
        var packet = new Packet(GamePacketID.FireStarted, true);
        packet.Writer.Write(fireId);
        packet.Writer.Write(house);
        packet.Writer.Write(fromHouse);
        packet.Writer.Write(Milliseconds(elapsed));
        return packet;
    }

    public static Packet HouseLost(int house, int fireId, float elapsed)
    {
        var packet = new Packet(GamePacketID.HouseLost, true);
        packet.Writer.Write(house);
        packet.Writer.Write(fireId);
        packet.Writer.Write(Milliseconds(elapsed));
        return packet;
    }

    /// <summary>
    /// The report number comes back in the score update, where the client finds the waiting claim
    /// by it and then checks that the fire id agrees.
    /// </summary>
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
        // The round's total goes before this fire's points. Both are plain integers, so swapping
        // them on one side would raise no error and only give wrong numbers.
        packet.Writer.Write(update.Score);
        packet.Writer.Write(update.Points);
        packet.Writer.Write(update.Streak);
        return packet;
    }

    public static Packet RoundEnd(int round, RoundResult result)
    {
        var packet = new Packet(GamePacketID.RoundEnd, true);
        var w = packet.Writer;
        w.Write(round);
        w.Write(result.Score);
        w.Write(result.HousesSaved);
        w.Write(result.HousesLost);
        w.Write(result.FiresPutOut);
        // Travels as the enum's number and is cast back in ReadRoundEnd, so both sides need the
        // same numbering.
        w.Write((int)result.Reason);
        w.Write(result.Rank);
        w.Write(result.Best);
        return packet;
    }

    public static Packet NextRound(string name)
    {
        var packet = new Packet(GamePacketID.NextRound, true);
        packet.Writer.WriteCUTF8(name);
        return packet;
    }

    public static Packet Pause(bool paused)
    {
        var packet = new Packet(GamePacketID.Pause, true);
        packet.Writer.Write(paused);
        return packet;
    }

    public static Packet ResumeToken(string token)
    {
        var packet = new Packet(GamePacketID.ResumeToken, true);
        packet.Writer.WriteCUTF8(token);
        return packet;
    }

    /// <summary>
    /// On this packet the client clears its resume token before closing, so a later Reconnect joins
    /// without one.
    /// </summary>
    public static Packet Dropped(DropReason reason)
    {
        var packet = new Packet(GamePacketID.Dropped, true);
        packet.Writer.Write((int)reason);
        return packet;
    }

    public static Packet LeaderboardRequest() => new(GamePacketID.LeaderboardRequest, true);

    /// <summary>
    /// The count goes first to tell the reader how many pairs follow. Pass at most
    /// GameRules.LeaderboardSize entries, since ReadLeaderboard refuses a larger count.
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
    /// Arguments are evaluated left to right, so these reads follow the order in which Score
    /// writes.
    /// </summary>
    public static ScoreUpdate ReadScore(PacketReader reader) =>
        new(reader.ReadInt32(), reader.ReadInt32(), reader.ReadBoolean(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());

    /// <summary>The round number, name, settings and start of a round start; null when the settings cannot make a round.</summary>
    public static (int Round, string Name, RoundSettings Settings, RoundSnapshot Start)? ReadRoundStart(PacketReader r)
    {
        var round = r.ReadInt32();
        var name = r.ReadUTF8FromCPPServer();
        // Initializers run from top to bottom, so the order of these lines is the wire order of
        // RoundStart and must change with it.
        var settings = new RoundSettings
        {
            Seconds = r.ReadFloat(),
            Houses = r.ReadInt32(),
            HousesLostToEnd = r.ReadInt32(),
            MaxFires = r.ReadInt32(),
            FirstFireAfter = r.ReadFloat(),
            FireIntervalAtStart = r.ReadFloat(),
            FireIntervalAtEnd = r.ReadFloat(),
            PaceAtEnd = r.ReadFloat(),
            StartSize = r.ReadFloat(),
            GrowthPerSecond = r.ReadFloat(),
            SprayPerSecond = r.ReadFloat(),
            SpreadAfter = r.ReadFloat(),
            LoseAfter = r.ReadFloat(),
            QuickSaveSeconds = r.ReadFloat(),
            PointsPerFire = r.ReadInt32(),
            MaxStreakMultiplier = r.ReadInt32(),
            SprayReach = r.ReadFloat(),
        };
        var start = new RoundSnapshot(Seconds(r.ReadInt32()), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadUInt64(), r.ReadInt32());
        // FireRound's constructor throws on the same problem; returning null instead lets the
        // client ignore the packet and keep its present round.
        return settings.Problem() is null ? (round, name, settings, start) : null;
    }

    public static (int Round, RoundResult Result) ReadRoundEnd(PacketReader r)
    {
        var round = r.ReadInt32();
        var result = new RoundResult(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), (RoundEndReason)r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
        return (round, result);
    }

    /// <summary>The entries, or null when the packet does not hold a leaderboard.</summary>
    public static LeaderboardEntry[]? ReadLeaderboard(PacketReader reader)
    {
        var count = reader.ReadInt32();
        // Checked before the array is created, so a negative or huge count neither throws nor
        // allocates. Zero passes and gives an empty board.
        if (count < 0 || count > GameRules.LeaderboardSize) return null;
        var entries = new LeaderboardEntry[count];
        for (var i = 0; i < count; i++)
            entries[i] = new LeaderboardEntry(reader.ReadUTF8FromCPPServer(), reader.ReadInt32());
        return entries;
    }

    /// <summary>
    /// The clamp keeps the result within an int: at most 1,000,000 seconds, which is 1,000,000,000
    /// milliseconds. 2.5 gives 2500, and a negative time gives 0.
    /// </summary>
    public static int Milliseconds(float seconds) => (int)MathF.Round(Math.Clamp(seconds, 0f, 1e6f) * 1000f);

    /// <summary>
    /// A negative time from the wire becomes 0, and 1500 gives 1.5. The upper end is left to
    /// FireRound, which clamps to the round's length.
    /// </summary>
    public static float Seconds(int milliseconds) => Math.Max(0, milliseconds) / 1000f;
}
