namespace GameServer.Storage;

/// <summary>
/// The score database's schema, one step per version from the first: a database of version N
/// (SQLite's <c>user_version</c>; 0 for a new file) is brought up to date by the steps after N,
/// each in its own transaction with the version it reaches.
/// </summary>
internal static class ScoreSchema
{
    public static readonly string[] Steps =
    [
        // 1: players by name, each with at most one best score.
        """
        CREATE TABLE players (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL UNIQUE,
            first_seen INTEGER NOT NULL
        );
        CREATE TABLE best_scores (
            player_id INTEGER PRIMARY KEY REFERENCES players (id),
            score INTEGER NOT NULL,
            achieved_at INTEGER NOT NULL
        );
        CREATE INDEX best_scores_by_score ON best_scores (score DESC);
        """,
    ];

    public static int CurrentVersion => Steps.Length;
}
