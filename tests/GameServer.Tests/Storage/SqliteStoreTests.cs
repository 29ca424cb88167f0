/*
 * Checks that scores and running rounds kept in a data folder outlive the server that wrote them.
 * Some tests open the SQLite store directly, some restart the server inside the test process, and
 * some run it as a child process that can be killed. They share one temporary folder and one log,
 * so a reopened store meets what the previous one left, and an unexpected log line shows up. The
 * remaining tests damage, lock, outdate or fill up the storage and check what is reported and what
 * is kept.
 */
using System.Diagnostics;
using System.Globalization;
using FireNet;
using GameServer.Storage;
using GameServer.Rounds;
using Microsoft.Data.Sqlite;

namespace GameServer.Tests.Storage;

public sealed class SqliteStoreTests : GameServerTest
{
    private readonly TemporaryFolder _data = new();
    private readonly StringWriter _log = new();

    private string ScoreFile => _data.Combine(ScoreDatabase.FileName);

    /// <summary>
    /// Puts a server on the data folder in place of the current one. The old server is disposed
    /// first because a folder serves one server at a time; a second call is therefore a restart on
    /// the same data. Storing the new one in Server leaves its disposal to the base class.
    /// </summary>
    private GameServerHost StartOnData()
    {
        Server.Dispose();
        Server = GameServerHost.Start(new GameServerOptions { Port = 0, Seed = 7, Round = QuickRound, DataDirectory = _data.Path, Log = _log, Time = Time, TickInterval = Tick });
        return Server;
    }

    /// <summary>
    /// Opens the store without a server around it. The caller must dispose it before opening the
    /// folder again, or the second open is refused.
    /// </summary>
    private SqliteLeaderboardStore OpenStore() => SqliteLeaderboardStore.Open(_data.Path, _log, TimeProvider.System);

    [Fact]
    public async Task The_board_and_each_players_best_survive_a_restart_of_the_server()
    {
        StartOnData();
        var ada = Join("Ada");
        for (var i = 0; i < 3; i++) PutOut(ada);
        var bob = Join("Bob");
        PutOut(bob);
        LeaderboardEntry[] board = [new("Ada", ada.Score), new("Bob", bob.Score)];
        ada.Dispose();
        bob.Dispose();
        // Leaving is what submits a round here, so the restart has to wait until both scores are
        // on the board and both connections are closed.
        Wait.Until(() => Server.Leaderboard.SequenceEqual(board) && Server.ConnectionCount == 0, "both on the board and gone", limit: HangLimit);

        StartOnData();
        var ada2 = Join("Ada");
        PutOut(ada2);

        Assert.Equal(board, Server.Leaderboard);
        Assert.Equal(new PlayerStanding(bob.Score, 2), await Server.Store.StandingAsync("Bob"));
        // An ordinary stop and start must leave nothing in the log.
        Assert.Equal("", _log.ToString());
    }

    /// <summary>A round's result is answered only once its score is committed, so a server killed at any moment after an answer keeps it.</summary>
    [Trait("Category", "Process")]
    [Fact]
    public async Task A_server_killed_with_SIGKILL_keeps_every_round_it_answered_and_its_file_opens_clean()
    {
        // Runs in a process of its own, since a kill must end the server without any of its
        // clean-up code and leave the test alive.
        var server = StartChild();
        try
        {
            // The child runs in real time, so this client gets the system clock and not the
            // simulated one.
            using var ada = Connect("Ada", server.Port, keep: false, clock: TimeProvider.System);
            Wait.Until(() => ada.State == ClientState.Closed || ada.Round is not null, "the join", ada.Poll, HangLimit);
            Assert.Equal(ClientState.Playing, ada.State);
            var results = new List<FireNet.Round.RoundResult>();
            ada.RoundEnded += results.Add;
            for (var round = 1; round <= 3; round++)
            {
                while (!ada.Round!.IsOver && ada.State == ClientState.Playing)
                {
                    // Claims the lowest fire id, one report at a time, and only when TryClaimNow
                    // allows it. The pattern "is var fire" always matches; it merely names the
                    // value within the condition.
                    if (ada.PendingReports == 0 && ada.Fires.Count > 0 && ada.Fires.Keys.Min() is var fire && TryClaimNow(ada, fire)) ada.ReportExtinguished(fire);
                    ada.Poll();
                    Thread.Sleep(5);
                }
                Wait.Until(() => results.Count == round, "the round's result", ada.Poll, HangLimit);
                if (round < 3) ada.PlayAgain();
                // After rounds 1 and 2 this waits for rounds 2 and 3. After round 3 no new one is
                // asked for, and the minimum keeps the condition at 3, which already holds.
                Wait.Until(() => ada.RoundNumber == Math.Min(round + 1, 3), "the next round", ada.Poll, HangLimit);
            }
            var best = results.Max(r => r.Score);
            // With a best of zero the checks after the kill would prove nothing, so the run must
            // have scored.
            Assert.True(best > 0, "no fire was put out");
            // The last answer carries the highest score of the three rounds, whichever round it
            // came from.
            Assert.Equal(best, results[^1].Best);
            server.Process.Kill();
            // The process must have ended before the store is opened, or its hold on the folder
            // could still be in the way.
            await server.Process.WaitForExitAsync();

            using var store = OpenStore();
            Assert.Equal(best, (await store.StandingAsync("Ada"))!.Value.Best);
            Assert.Equal("", _log.ToString());
        }
        finally
        {
            if (!server.Process.HasExited) server.Process.Kill();
            server.Process.Dispose();
        }
    }

    /// <summary>The resume key is kept in the data folder, so a player whose server was killed goes on with its round on the server started again.</summary>
    [Trait("Category", "Process")]
    [Fact]
    public void A_server_started_again_on_its_data_folder_resumes_the_rounds_of_the_one_before()
    {
        // Ten minutes of round time, so the round cannot run out while the server is being
        // replaced.
        var first = StartChild(roundSeconds: 600);
        using var ada = Connect("Ada", first.Port, keep: false, clock: TimeProvider.System);
        try
        {
            // Waits for three fires: two are put out at once, and the resumed round must again
            // offer enough of them.
            Wait.Until(() => ada.State == ClientState.Closed || ada.Fires.Count >= 3, "the join", ada.Poll, HangLimit);
            PutOut(ada);
            PutOut(ada);
            first.Process.Kill();
            first.Process.WaitForExit();
            // The client must have noticed the loss before Reconnect makes sense.
            Wait.Until(() => ada.State == ClientState.Closed, "the server gone", ada.Poll, HangLimit);
        }
        finally
        {
            if (!first.Process.HasExited) first.Process.Kill();
            first.Process.Dispose();
        }

        // The old port again, because the client reconnects to the address it already has.
        var second = StartChild(roundSeconds: 600, port: first.Port);
        try
        {
            ada.Reconnect();
            Wait.Until(() => ada.State == ClientState.Closed || ada.Resumed && ada.Fires.Count >= 3, "the resumed round", ada.Poll, HangLimit);

            Assert.True(ada.Resumed, ada.ClosedMessage);
            Assert.Equal(("Ada", 20), (ada.PlayerName, ada.Score));
            // The two fires before the kill made 20 points; the third, put out on the new server,
            // adds to them.
            Assert.Equal(30, PutOut(ada).Score);
            Assert.Equal(ResumeKeyFile.KeyLength, new FileInfo(_data.Combine(ResumeKeyFile.FileName)).Length);
            // Readable and writable by the owner alone, since whoever has the key could make
            // tokens. Windows has no such file modes, so the check is left out there.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_data.Combine(ResumeKeyFile.FileName)));
        }
        finally
        {
            if (!second.Process.HasExited) second.Process.Kill();
            second.Process.Dispose();
        }
    }

    /// <summary>
    /// The names select the cases of the switch in the test below; "page overwritten" is handled by
    /// its default branch.
    /// </summary>
    public static TheoryData<string> Damages => ["garbage", "truncated", "page overwritten"];

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_score_file_is_reported_in_one_line_and_moved_aside_whole_and_a_new_board_starts(string damage)
    {
        using (var store = OpenStore())
        {
            // Three thousand players make the file big enough for the damage done below. The tasks
            // are awaited and the store is closed before the bytes are read, so the file is
            // complete.
            var stored = Enumerable.Range(0, 3_000).Select(i => store.SubmitAsync("player-" + i, i + 1)).ToArray();
            await Task.WhenAll(stored);
        }
        var bytes = File.ReadAllBytes(ScoreFile);
        switch (damage)
        {
            case "garbage":
                new Random(1).NextBytes(bytes);
                break;
            case "truncated":
                bytes = bytes[..(bytes.Length / 2)];
                break;
            default:
                // Overwrites bytes 12,288 to 16,383 and leaves the header at the start intact, so
                // the file still looks like a database and the damage shows only further in.
                new Random(2).NextBytes(bytes.AsSpan(4096 * 3, 4096));
                break;
        }
        File.WriteAllBytes(ScoreFile, bytes);

        using (var store = OpenStore())
        {
            // One line for the whole event, and it must name the file the damaged data was moved
            // to.
            var line = Assert.Single(_log.ToString().TrimEnd().Split('\n'));
            Assert.Contains("damaged", line);
            var aside = Assert.Single(Directory.GetFiles(_data.Path, ScoreDatabase.FileName + ".damaged-*"));
            Assert.Contains(aside, line);
            // The file set aside is the damaged one byte for byte, so nothing that might be
            // recovered from it is lost.
            Assert.Equal(bytes, File.ReadAllBytes(aside));
            Assert.Empty(store.Top);
            // The new board must be usable and not merely empty: the score stored here is read
            // back from a reopened store.
            await store.SubmitAsync("Ada", 10);
        }
        using (var reopened = OpenStore())
            Assert.Equal([new("Ada", 10)], reopened.Top);
    }

    [Fact]
    public void A_score_file_of_a_newer_server_is_refused_and_left_as_it_is()
    {
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // keep it open during the checks below.
        using (var connection = new SqliteConnection($"Data Source={ScoreFile};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // SQLite keeps user_version in the file for the application's own use; 99 stands for a
            // schema later than this server knows.
            command.CommandText = "CREATE TABLE future (x); PRAGMA user_version = 99;";
            command.ExecuteNonQuery();
        }
        var before = File.ReadAllBytes(ScoreFile);

        var e = Assert.Throws<IOException>(OpenStore);

        Assert.Contains("newer game server", e.Message);
        // Refusing must not touch the file: its bytes are unchanged, and it is not moved aside as
        // a damaged one would be.
        Assert.Equal(before, File.ReadAllBytes(ScoreFile));
        Assert.Empty(Directory.GetFiles(_data.Path, "*.damaged-*"));
    }

    [Fact]
    public void A_data_folder_another_server_holds_is_refused()
    {
        // Held open until the end of the test; the second open is refused even though it comes
        // from the same process.
        using var first = OpenStore();

        var e = Assert.Throws<IOException>(OpenStore);

        Assert.Contains("in use by another game server", e.Message);
    }

    /// <summary>Names go into the file as parameters: quotes, SQL and wildcards are a name like any other.</summary>
    [Theory]
    [InlineData("Robert'); DROP TABLE players;--")]
    [InlineData("' OR '1'='1")]
    [InlineData("%_*\"[]\\")]
    [InlineData("消防员小明")]
    [InlineData("x")]
    public async Task A_name_is_stored_and_read_back_as_it_was_given(string name)
    {
        using (var store = OpenStore())
        {
            await store.SubmitAsync("Ada", 5);
            await store.SubmitAsync(name, 20);
        }

        // Opened after the first store is closed, so the names are read from the file and not from
        // memory.
        using var reopened = OpenStore();
        Assert.Equal([new(name, 20), new("Ada", 5)], reopened.Top);
    }

    [Fact]
    public void A_name_of_any_length_joins_as_the_server_keeps_it_and_is_stored_so()
    {
        StartOnData();
        // Seven characters repeated 2,000 times make 14,000, far more than a name may have, with
        // quotes and SQL marks all through it.
        var name = string.Concat(Enumerable.Repeat("名'\"; --", 2_000));
        var client = Join(name);
        PutOut(client);
        client.Dispose();
        Wait.Until(() => Server.Leaderboard.Count == 1 && Server.ConnectionCount == 0, "the player on the board and gone", limit: HangLimit);

        StartOnData();

        // The expected name goes through the same cleaning as the server's, so the stored name
        // must equal the one the player joined under, cut to the greatest length.
        Assert.Equal([new(GameRules.CleanName(name), client.Score)], Server.Leaderboard);
        Assert.Equal(GameRules.MaxNameLength, Server.Leaderboard[0].Name.Length);
    }

    /// <summary>The data folder on a 1 MiB tmpfs mounted by the test (the tests run as root), filled up after the first write.</summary>
    [Trait("Category", "Process")]
    [SkippableFact]
    public async Task Scores_that_cannot_be_written_are_logged_kept_and_written_once_there_is_room_again()
    {
        // Mounted before the store opens and declared first, so it is released last, after the
        // reopened store has closed its files on it.
        using var disk = SmallDisk.Mount(_data.Path, "1m");
        using (var store = OpenStore())
        {
            // Written while there is still room, so the file exists and the trouble starts with a
            // later write.
            await store.SubmitAsync("Ada", 10);
            var filler = FillTheDisk();

            var stored = Enumerable.Range(0, 3_000).Select(i => store.SubmitAsync("player-" + i, i + 1)).ToArray();
            // The submissions must complete although the disk is full: a player's answer does not
            // wait for room to come back.
            await Task.WhenAll(stored).WaitAsync(HangLimit);
            Wait.Until(() => _log.ToString().Contains("takes no writes"), "the log line of the failed write", limit: HangLimit);
            // The board in memory already shows the new scores while the file cannot take them.
            Assert.Equal(new LeaderboardEntry("player-2999", 3_000), store.Top[0]);

            File.Delete(filler);
            Wait.Until(() => _log.ToString().Contains("takes writes again"), "the log line of the write after the room came back", limit: HangLimit);
        }
        var log = _log.ToString().TrimEnd().Split('\n');
        Assert.Single(log, l => l.Contains("takes no writes"));
        // One line for the failure and one for the recovery, which accounts for all 3,000 scores
        // held back in between.
        Assert.Single(log, l => l.Contains("takes writes again (3000 best scores written)"));
        Assert.InRange(log.Count(l => l.Contains("cannot be copied")), 0, 1);

        using var reopened = OpenStore();
        Assert.Equal(new PlayerStanding(3_000, 1), await reopened.StandingAsync("player-2999"));
        // Scores 11 to 3,000 make 2,990 players ahead of Ada. player-9 also has 10 points, but
        // "Ada" comes before it in ordinal order, so her rank is 2,991.
        Assert.Equal(new PlayerStanding(10, 2_991), await reopened.StandingAsync("Ada"));
    }

    /// <summary>
    /// Returns the path of the filler so that the caller can delete it and make room again.
    /// </summary>
    private string FillTheDisk()
    {
        var filler = _data.Combine("filler");
        SmallDisk.Fill(filler, blockSize: 16 * 1024);
        return filler;
    }

    /// <summary>
    /// Starts the server program on the data folder and returns it with the port it listens on;
    /// port 0 lets the system choose. The round settings are passed as a JSON file. The caller has
    /// to end and dispose the process.
    /// </summary>
    private (Process Process, int Port) StartChild(float roundSeconds = 3, int port = 0)
    {
        var settings = _data.Combine("round.json");
        File.WriteAllText(settings, System.Text.Json.JsonSerializer.Serialize(QuickRound with { Seconds = roundSeconds }));
        var process = ToolProcess.Start("GameServer.dll", ["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", _data.Path, "--round-settings", settings]);
        // Blocks until the server's first line of output, which states the port. If the output
        // ends without one, the start has failed, and the exception carries what went to the error
        // stream.
        var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server wrote nothing: " + process.StandardError.ReadToEnd());
        return (process, int.Parse(System.Text.RegularExpressions.Regex.Match(line, "port ([0-9]+)").Groups[1].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The base class goes first, so that the server has let go of its files and its log before the
    /// folder and the writer are disposed.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _data.Dispose();
        _log.Dispose();
    }
}
