using FireNet;

namespace GameServer.Storage;

/// <summary>A board in this process only: gone when the server stops (tests, and servers given no data folder).</summary>
internal sealed class MemoryLeaderboardStore : ILeaderboardStore
{
    private readonly SortedBoard _board = new();

    public Task SubmitAsync(string player, int score)
    {
        _board.Offer(player, score);
        return Task.CompletedTask;
    }

    public IReadOnlyList<LeaderboardEntry> Top => _board.Top;

    public ValueTask<PlayerStanding?> StandingAsync(string player) => ValueTask.FromResult(_board.Standing(player));

    public void Dispose()
    {
    }

    public override string ToString() => "the board in memory only";
}
