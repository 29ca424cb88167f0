namespace FireNet;

/// <summary>Packet ids of the firefighting game, clear of the library's own ids. The payloads are in Samples/GameServer/README.md.</summary>
public static class GamePacketID
{
    /// <summary>Client: the player's name, then the resume token of an earlier connection (empty for none).</summary>
    public const int Join = 1001;

    /// <summary>Server: player id, whether an earlier round was resumed.</summary>
    public const int Welcome = 1002;

    /// <summary>Server: fire id, house, the house it spread from (-1 for none), round time.</summary>
    public const int FireStarted = 1003;

    /// <summary>Client: claim number and the fire id the water put out.</summary>
    public const int Extinguished = 1004;

    /// <summary>Server: the answer to one claim (its number, fire, accepted or not, points, score, streak).</summary>
    public const int ScoreUpdate = 1005;

    /// <summary>Client: asks for the leaderboard.</summary>
    public const int LeaderboardRequest = 1006;

    /// <summary>Server, LZO-compressed: entry count, then name and best score of each entry, best first.</summary>
    public const int Leaderboard = 1007;

    /// <summary>Server: round number, the name it is played under, its settings and where it starts.</summary>
    public const int RoundStart = 1008;

    /// <summary>Server: a house burned too long: house, fire id, round time.</summary>
    public const int HouseLost = 1009;

    /// <summary>Server: the round's result with the player's rank and best score on the board.</summary>
    public const int RoundEnd = 1010;

    /// <summary>Client, after a round's end: another round, under the name it carries.</summary>
    public const int NextRound = 1011;

    /// <summary>Client: the round's clock stops (true) or goes on (false).</summary>
    public const int Pause = 1012;

    /// <summary>Server: the token that resumes this round on a later connection.</summary>
    public const int ResumeToken = 1013;

    /// <summary>Server: why the client is dropped; the connection closes after it.</summary>
    public const int Dropped = 1014;
}
