using FireNet;

namespace GameServer;

/// <summary>One joined player: the street's burning fires and the score. Guarded by the server's game lock.</summary>
internal sealed class PlayerSession(int playerId, string name, PlayerConnection connection)
{
    public int PlayerId { get; } = playerId;
    public string Name { get; } = name;
    public PlayerConnection Connection { get; } = connection;
    public int Score { get; set; }

    /// <summary>Fire id to house.</summary>
    public Dictionary<int, int> Fires { get; } = [];

    public LeaderboardEntry Entry => new(Name, Score);
}
