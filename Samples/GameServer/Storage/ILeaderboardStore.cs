using FireNet;

namespace GameServer.Storage;

/// <summary>
/// Where the players' best scores live: in this process only, in the server's SQLite file, or in
/// a Redis sorted set that several game servers share. Every member is safe to call from any
/// thread, and none waits on a disk or a network while the caller holds a lock of its own.
/// </summary>
public interface ILeaderboardStore : IDisposable
{
    /// <summary>
    /// Keeps <paramref name="score"/> as the player's best when it beats the best so far. The task
    /// completes when the score is as safe as this store keeps scores (committed to the file; taken
    /// for the shared board, which it reaches when it can); it never faults.
    /// </summary>
    Task SubmitAsync(string player, int score);

    /// <summary>The best players, best first (higher score, then name in ordinal order), at most <see cref="LeaderboardLimits.TopSize"/>: a snapshot read without waiting.</summary>
    IReadOnlyList<LeaderboardEntry> Top { get; }

    /// <summary>The player's best score and rank, or null for a player without a score on the board.</summary>
    ValueTask<PlayerStanding?> StandingAsync(string player);
}
