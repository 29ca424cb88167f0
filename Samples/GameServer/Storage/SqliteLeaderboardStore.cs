using FireNet;

namespace GameServer.Storage;

/// <summary>
/// The board in the server's SQLite file: read whole into a <see cref="SortedBoard"/> at start,
/// which answers every read; each better score is written by one writer that commits whatever
/// has come in since its last commit in one transaction (a commit per batch, not per score), and
/// a submission's task completes with the commit that holds it. A failed write is logged, its
/// scores kept and tried again; the players are not held up by it. Every
/// <see cref="CheckpointInterval"/> after a write, the WAL is copied into the file.
/// </summary>
internal sealed class SqliteLeaderboardStore : ILeaderboardStore
{
    private static readonly TimeSpan RetryPause = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromSeconds(1);

    private readonly SortedBoard _board = new();
    private readonly DataFolderLock _folderLock;
    private readonly ScoreDatabase _database;
    private readonly string _folder;
    private readonly TextWriter _log;
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Task _writer;
    private readonly PeriodicTimer _checkpointBeat;
    private readonly Task _checkpointer;
    private int _writtenSinceCheckpoint;
    private Dictionary<string, int> _pending = new(StringComparer.Ordinal);
    private TaskCompletionSource _pendingCommit = NewCommit();
    private Dictionary<string, int> _writing = new(StringComparer.Ordinal);
    private Task _writingCommit = Task.CompletedTask;
    private bool _stopping;

    private SqliteLeaderboardStore(string folder, DataFolderLock folderLock, ScoreDatabase database, IEnumerable<KeyValuePair<string, int>> best, TextWriter log, TimeProvider time)
    {
        _folder = folder;
        _folderLock = folderLock;
        _database = database;
        _log = log;
        _time = time;
        foreach (var (name, score) in best) _board.Offer(name, score);
        _writer = Task.Run(WriteLoop);
        _checkpointBeat = new PeriodicTimer(CheckpointInterval, time);
        _checkpointer = Task.Run(CheckpointLoop);
    }

    /// <summary>Locks <paramref name="folder"/> for this server and opens its score file (see <see cref="ScoreDatabase.Open"/>).</summary>
    public static SqliteLeaderboardStore Open(string folder, TextWriter log, TimeProvider time)
    {
        var folderLock = DataFolderLock.Take(folder);
        try
        {
            var (database, best) = ScoreDatabase.Open(folder, log, time);
            return new SqliteLeaderboardStore(folder, folderLock, database, best, log, time);
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
    }

    public IReadOnlyList<LeaderboardEntry> Top => _board.Top;

    public ValueTask<PlayerStanding?> StandingAsync(string player) => ValueTask.FromResult(_board.Standing(player));

    public Task SubmitAsync(string player, int score)
    {
        var better = _board.Offer(player, score);
        lock (_gate)
        {
            if (_stopping) return Task.CompletedTask;
            if (!better)
                return _pending.ContainsKey(player) ? _pendingCommit.Task : _writing.ContainsKey(player) ? _writingCommit : Task.CompletedTask;
            _pending[player] = Math.Max(score, _pending.GetValueOrDefault(player));
            if (_pending.Count == 1) _wake.Release();
            return _pendingCommit.Task;
        }
    }

    /// <summary>Writes what is still pending, then closes the file and lets go of the folder.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
        }
        _wake.Release();
        _writer.Wait();
        _checkpointBeat.Dispose();
        _checkpointer.Wait();
        _database.Dispose();
        _folderLock.Dispose();
        _wake.Dispose();
    }

    public override string ToString() => "scores in " + Path.Combine(_folder, ScoreDatabase.FileName);

    private async Task WriteLoop()
    {
        var failing = false;
        while (true)
        {
            await _wake.WaitAsync().ConfigureAwait(false);
            TaskCompletionSource commit;
            bool last;
            lock (_gate)
            {
                last = _stopping;
                (_writing, _pending) = (_pending, _writing);
                _pending.Clear();
                commit = _pendingCommit;
                _writingCommit = commit.Task;
                _pendingCommit = NewCommit();
            }
            if (_writing.Count > 0) failing = Write(failing, last);
            commit.SetResult();
            if (last) return;
            if (failing)
            {
                await Task.Delay(RetryPause, _time).ConfigureAwait(false);
                _wake.Release();
            }
        }
    }

    private async Task CheckpointLoop()
    {
        var failing = false;
        while (await _checkpointBeat.WaitForNextTickAsync().ConfigureAwait(false))
        {
            if (Interlocked.Exchange(ref _writtenSinceCheckpoint, 0) == 0) continue;
            try
            {
                _database.Checkpoint();
                failing = false;
            }
            catch (Microsoft.Data.Sqlite.SqliteException e)
            {
                if (!failing) Log($"Game server: the score database's WAL cannot be copied into the file now ({e.Message}); the commits are safe in the WAL and the copy is tried again every second.");
                failing = true;
                Interlocked.Exchange(ref _writtenSinceCheckpoint, 1);
            }
        }
    }

    /// <summary>Writes the batch; on failure logs once per run of failures and puts the batch back for the next try. Returns whether it failed.</summary>
    private bool Write(bool failedBefore, bool last)
    {
        try
        {
            _database.Write(_writing, _time.GetUtcNow());
            Interlocked.Exchange(ref _writtenSinceCheckpoint, 1);
            if (failedBefore) Log($"Game server: the score database takes writes again ({_writing.Count} best scores written).");
            return false;
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
        {
            if (last) Log($"Game server: {_writing.Count} best scores cannot be written to the score database before the server stops ({e.Message}); they are lost.");
            else if (!failedBefore) Log($"Game server: the score database takes no writes ({e.Message}); the players play on, their best scores are kept and the write is tried again every second.");
            lock (_gate)
            {
                foreach (var (name, score) in _writing) _pending[name] = Math.Max(score, _pending.GetValueOrDefault(name));
            }
            return true;
        }
    }

    private void Log(string line)
    {
        lock (_log)
        {
            _log.WriteLine(line);
            _log.Flush();
        }
    }

    private static TaskCompletionSource NewCommit() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
