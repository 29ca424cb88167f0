namespace FireNet;

/// <summary>Packet ids of the firefighting game, clear of the library's own ids.</summary>
public static class GamePacketID
{
    /// <summary>Client: the player's name (length-prefixed UTF-8).</summary>
    public const int Join = 1001;

    /// <summary>Server: player id, number of houses on the street, score so far.</summary>
    public const int Welcome = 1002;

    /// <summary>Server: a fire id and the house that burns.</summary>
    public const int FireStarted = 1003;

    /// <summary>Client: report number and the fire id the engine put out.</summary>
    public const int Extinguished = 1004;

    /// <summary>Server: the answer to one report (its number, accepted or not, the score now).</summary>
    public const int ScoreUpdate = 1005;

    /// <summary>Client: asks for the leaderboard.</summary>
    public const int LeaderboardRequest = 1006;

    /// <summary>Server, LZO-compressed: entry count, then name and score of each entry, best first.</summary>
    public const int Leaderboard = 1007;
}
