using FireNet;

namespace GameServer;

/// <summary>
/// The best scores: of players still here and of the best who left, so that the board keeps
/// its heroes while the memory for departed players stays bounded. Guarded by the game lock.
/// </summary>
internal sealed class Leaderboard
{
    private readonly List<LeaderboardEntry> _departed = [];

    public void Depart(LeaderboardEntry entry)
    {
        if (entry.Score <= 0) return;
        _departed.Add(entry);
        _departed.Sort(Best);
        if (_departed.Count > GameRules.LeaderboardSize) _departed.RemoveRange(GameRules.LeaderboardSize, _departed.Count - GameRules.LeaderboardSize);
    }

    public IReadOnlyList<LeaderboardEntry> Top(IEnumerable<LeaderboardEntry> online)
    {
        var all = online.Where(e => e.Score > 0).Concat(_departed).ToList();
        all.Sort(Best);
        return all.Take(GameRules.LeaderboardSize).ToArray();
    }

    private static int Best(LeaderboardEntry a, LeaderboardEntry b)
    {
        var byScore = b.Score.CompareTo(a.Score);
        return byScore != 0 ? byScore : string.CompareOrdinal(a.Name, b.Name);
    }
}
