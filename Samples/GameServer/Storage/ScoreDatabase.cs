using Microsoft.Data.Sqlite;

namespace GameServer.Storage;

/// <summary>
/// The score file (<see cref="FileName"/> in the data folder): SQLite in WAL mode with
/// <c>synchronous = NORMAL</c>, so that a commit survives the process being killed (a power cut
/// may lose the last commits, never the file). Every value from a player goes in as a parameter.
/// Not thread-safe: one writer owns it.
/// </summary>
internal sealed class ScoreDatabase : IDisposable
{
    public const string FileName = "scores.db";

    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _touchPlayer;
    private readonly SqliteCommand _keepBest;

    private ScoreDatabase(SqliteConnection connection)
    {
        _connection = connection;
        _touchPlayer = Prepare("""
            INSERT INTO players (name, first_seen, last_seen) VALUES ($name, $now, $now)
            ON CONFLICT (name) DO UPDATE SET last_seen = excluded.last_seen
            """, "$name", "$now");
        _keepBest = Prepare("""
            INSERT INTO best_scores (player_id, score, achieved_at)
            SELECT id, $score, $now FROM players WHERE name = $name
            ON CONFLICT (player_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at
            WHERE excluded.score > best_scores.score
            """, "$name", "$score", "$now");
    }

    /// <summary>
    /// Opens the folder's score file, making it or bringing its schema up to date. A damaged
    /// file is moved aside (with its WAL) and reported in one line on <paramref name="log"/>,
    /// and a new file takes its place: nothing is ever emptied in place. A file of a newer
    /// schema, or one that cannot be opened, is an <see cref="IOException"/>.
    /// </summary>
    public static (ScoreDatabase Database, List<KeyValuePair<string, int>> Best) Open(string folder, TextWriter log, TimeProvider time)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            return OpenChecked(path);
        }
        catch (DamagedException e)
        {
            var aside = MoveAside(path, time);
            log.WriteLine($"Game server: the score database {path} is damaged ({e.Message}); it was moved to {aside} and the board starts empty.");
            log.Flush();
            return OpenChecked(path);
        }
    }

    /// <summary>Keeps each player's score where it beats the stored best, in one transaction.</summary>
    public void Write(IEnumerable<KeyValuePair<string, int>> best, DateTimeOffset now)
    {
        var seconds = now.ToUnixTimeSeconds();
        using var transaction = _connection.BeginTransaction();
        _touchPlayer.Transaction = transaction;
        _keepBest.Transaction = transaction;
        foreach (var (name, score) in best)
        {
            _touchPlayer.Parameters["$name"].Value = name;
            _touchPlayer.Parameters["$now"].Value = seconds;
            _touchPlayer.ExecuteNonQuery();
            _keepBest.Parameters["$name"].Value = name;
            _keepBest.Parameters["$score"].Value = score;
            _keepBest.Parameters["$now"].Value = seconds;
            _keepBest.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    public void Dispose()
    {
        _touchPlayer.Dispose();
        _keepBest.Dispose();
        _connection.Dispose();
    }

    private static (ScoreDatabase, List<KeyValuePair<string, int>>) OpenChecked(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate }.ToString());
        try
        {
            connection.Open();
            var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version"));
            if (version > ScoreSchema.CurrentVersion)
                throw new IOException($"The score database {path} was written by a newer game server (schema version {version}; this one knows up to {ScoreSchema.CurrentVersion}).");
            Scalar(connection, "PRAGMA journal_mode = WAL");
            Scalar(connection, "PRAGMA synchronous = NORMAL");
            if (Scalar(connection, "PRAGMA quick_check") is not "ok" and var problem) throw new DamagedException("the check found: " + OneLine(problem?.ToString()));
            Migrate(connection, version);
            var best = ReadBest(connection);
            return (new ScoreDatabase(connection), best);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            connection.Dispose();
            throw new DamagedException(OneLine(e.Message));
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new IOException($"The score database {path} cannot be used: {e.Message}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void Migrate(SqliteConnection connection, int version)
    {
        for (; version < ScoreSchema.CurrentVersion; version++)
        {
            using var transaction = connection.BeginTransaction();
            using var step = connection.CreateCommand();
            step.Transaction = transaction;
            step.CommandText = ScoreSchema.Steps[version] + $"\nPRAGMA user_version = {version + 1};";
            step.ExecuteNonQuery();
            transaction.Commit();
        }
    }

    /// <summary>Every stored best; a file of the right version whose tables do not read is damaged.</summary>
    private static List<KeyValuePair<string, int>> ReadBest(SqliteConnection connection)
    {
        try
        {
            using var query = connection.CreateCommand();
            query.CommandText = "SELECT p.name, b.score FROM best_scores b JOIN players p ON p.id = b.player_id";
            using var rows = query.ExecuteReader();
            var best = new List<KeyValuePair<string, int>>();
            while (rows.Read()) best.Add(new(rows.GetString(0), rows.GetInt32(1)));
            return best;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteError)
        {
            throw new DamagedException(e.Message);
        }
    }

    /// <summary>The first line of what SQLite reported (a check lists every fault on its own line).</summary>
    private static string OneLine(string? text) => (text ?? "").Split('\n', 2)[0].Trim();

    private static string MoveAside(string path, TimeProvider time)
    {
        var stamp = time.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, aside);
        foreach (var suffix in (string[])["-wal", "-shm"])
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return aside;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }

    private sealed class DamagedException(string message) : Exception(message);
}
