using System.Globalization;
using Microsoft.Data.Sqlite;

namespace GameServer.Storage;

/// <summary>
/// The score file (<see cref="FileName"/> in the data folder): SQLite in WAL mode with
/// <c>synchronous = NORMAL</c>, so that a commit survives the process being killed (a power cut
/// may lose the last commits, never the file). A commit only appends to the WAL; the copy into
/// the file, with its fsyncs, is <see cref="Checkpoint"/> on a connection of its own, so that it
/// never holds up a commit. Every value from a player goes in as a parameter. Not thread-safe:
/// one writer calls <see cref="Write"/>, one other thread <see cref="Checkpoint"/>.
/// </summary>
internal sealed class ScoreDatabase : IDisposable
{
    public const string FileName = "scores.db";

    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly SqliteConnection _connection;
    private readonly SqliteConnection _checkpointer;
    private readonly SqliteCommand _addPlayer;
    private readonly SqliteCommand _keepBest;
    private readonly Dictionary<string, long> _playerIds;

    private ScoreDatabase(SqliteConnection connection, SqliteConnection checkpointer, Dictionary<string, long> playerIds)
    {
        _connection = connection;
        _checkpointer = checkpointer;
        _playerIds = playerIds;
        _addPlayer = Prepare("INSERT INTO players (name, first_seen) VALUES ($name, $now) RETURNING id", "$name", "$now");
        _keepBest = Prepare("""
            INSERT INTO best_scores (player_id, score, achieved_at) VALUES ($player, $score, $now)
            ON CONFLICT (player_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at
            WHERE excluded.score > best_scores.score
            """, "$player", "$score", "$now");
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
        var added = new List<string>();
        using var transaction = _connection.BeginTransaction();
        _addPlayer.Transaction = transaction;
        _keepBest.Transaction = transaction;
        try
        {
            foreach (var (name, score) in best)
            {
                if (!_playerIds.TryGetValue(name, out var id))
                {
                    _addPlayer.Parameters["$name"].Value = name;
                    _addPlayer.Parameters["$now"].Value = seconds;
                    _playerIds[name] = id = (long)_addPlayer.ExecuteScalar()!;
                    added.Add(name);
                }
                _keepBest.Parameters["$player"].Value = id;
                _keepBest.Parameters["$score"].Value = score;
                _keepBest.Parameters["$now"].Value = seconds;
                _keepBest.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        catch
        {
            foreach (var name in added) _playerIds.Remove(name);
            throw;
        }
    }

    /// <summary>Copies what the WAL holds into the file as far as it can without waiting for the writer.</summary>
    public void Checkpoint() => Scalar(_checkpointer, "PRAGMA wal_checkpoint(PASSIVE)");

    public void Dispose()
    {
        _addPlayer.Dispose();
        _keepBest.Dispose();
        _checkpointer.Dispose();
        _connection.Dispose();
    }

    private static (ScoreDatabase, List<KeyValuePair<string, int>>) OpenChecked(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate }.ToString());
        try
        {
            connection.Open();
            var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            if (version > ScoreSchema.CurrentVersion)
                throw new IOException($"The score database {path} was written by a newer game server (schema version {version}; this one knows up to {ScoreSchema.CurrentVersion}).");
            Scalar(connection, "PRAGMA journal_mode = WAL");
            Scalar(connection, "PRAGMA synchronous = NORMAL");
            Scalar(connection, "PRAGMA wal_autocheckpoint = 0");
            if (Scalar(connection, "PRAGMA quick_check") is not "ok" and var problem) throw new DamagedException("the check found: " + OneLine(problem?.ToString()));
            Migrate(connection, version);
            var (best, ids) = ReadBest(connection);
            var checkpointer = new SqliteConnection(connection.ConnectionString);
            checkpointer.Open();
            return (new ScoreDatabase(connection, checkpointer, ids), best);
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

    /// <summary>Every stored best and every player's id; a file of the right version whose tables do not read is damaged.</summary>
    private static (List<KeyValuePair<string, int>> Best, Dictionary<string, long> Ids) ReadBest(SqliteConnection connection)
    {
        try
        {
            using var query = connection.CreateCommand();
            query.CommandText = "SELECT p.id, p.name, b.score FROM players p LEFT JOIN best_scores b ON b.player_id = p.id";
            using var rows = query.ExecuteReader();
            var best = new List<KeyValuePair<string, int>>();
            var ids = new Dictionary<string, long>(StringComparer.Ordinal);
            while (rows.Read())
            {
                ids[rows.GetString(1)] = rows.GetInt64(0);
                if (!rows.IsDBNull(2)) best.Add(new(rows.GetString(1), rows.GetInt32(2)));
            }
            return (best, ids);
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
