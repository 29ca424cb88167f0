using System.Globalization;
using FireNet;

namespace Benchmarks.GameServer;

/// <summary>
/// The game server under many players over secure connections, each server a child process as
/// an operator runs it: score updates per second with their latencies and the server's memory
/// per player, on one server (its SQLite file) and on two servers sharing one Redis; and an
/// honest player's wait for its score updates while 3,000 players score and 8 clients read the
/// board in a loop. With --anchor the same figures of another build of the server (its
/// GameServer.dll) are measured in the same run.
/// Run as "game-server-load [--players N] [--seconds S] [--anchor DLL]".
/// </summary>
public static class GameServerLoad
{
    public const string Command = "game-server-load";

    private const int DriverThreads = 8;
    private const int BoardScorers = 3_000;
    private const int BoardReaders = 8;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    /// <summary>A player of the board case puts out a fire every quarter of a second (12,000 reports a second from 3,000), the honest one every 20 ms.</summary>
    private static readonly TimeSpan ScorerPace = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan HonestPace = TimeSpan.FromMilliseconds(20);

    public static bool TryRun(string[] args)
    {
        if (args is not [Command, ..]) return false;
        var players = 5_000;
        var seconds = 10.0;
        string? anchor = null;
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--players": players = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--anchor": anchor = Path.GetFullPath(args[i + 1]); break;
                default: throw new ArgumentException($"{args[i]} is not an option of {Command}");
            }
        }
        var measured = TimeSpan.FromSeconds(seconds);
        // The server's own output folder (beside this one, same configuration), where its dependencies are.
        var binaries = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var own = Path.Combine(binaries.Parent!.Parent!.FullName, "GameServer", binaries.Name, "GameServer.dll");
        Console.WriteLine($"load before: {File.ReadAllText("/proc/loadavg").Trim()} ({Environment.ProcessorCount} cores)");

        foreach (var (name, dll, storeArgs) in Builds(own, anchor))
        {
            using (var data = new TemporaryData())
            {
                var args1 = storeArgs(data.Path);
                Report($"{name}, one server, {players:N0} players", Scoring(players, measured, [args1], dll));
            }
            using (var data = new TemporaryData())
                ReportBoard($"{name}, one server, {BoardScorers:N0} scoring players + {BoardReaders} board readers", Board(measured, storeArgs(data.Path), dll));
        }
        if (RedisProcess.Installed)
        {
            using var redis = new RedisProcess();
            using var data = new TemporaryData();
            string[] shared = ["--redis", redis.EndPoint, .. LoadRound(data.Path)];
            Report($"this build, two servers on one Redis, {players:N0} players", Scoring(players, measured, [shared, shared], own));
        }
        else
        {
            Console.WriteLine("two servers on one Redis: skipped, redis-server is not installed (scripts/setup installs it)");
        }
        Console.WriteLine($"load after: {File.ReadAllText("/proc/loadavg").Trim()}");
        return true;
    }

    private static IEnumerable<(string Name, string Dll, Func<string, string[]> StoreArgs)> Builds(string own, string? anchor)
    {
        yield return ("this build (SQLite)", own, folder => ["--data-dir", folder, .. LoadRound(folder)]);
        if (anchor is not null) yield return ("anchor " + anchor, anchor, _ => []);
    }

    /// <summary>
    /// The server's round for a load: every house burning from the start and again at once after
    /// each put-out, nothing spreading or lost, fires so small that a claim is taken as soon as
    /// it comes, and an allowance of claims no driver reaches; so the figures are the server's,
    /// not the game's pace.
    /// </summary>
    private static string[] LoadRound(string folder)
    {
        var path = Path.Combine(folder, "load-round.json");
        var round = FireNet.Round.RoundSettings.Default with
        {
            Seconds = 3600,
            FirstFireAfter = 0,
            FireIntervalAtStart = 0.05f,
            FireIntervalAtEnd = 0.05f,
            PaceAtEnd = 1,
            SpreadAfter = 3600,
            LoseAfter = 3600,
            StartSize = 1e-6f,
        };
        File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(round));
        return ["--round-settings", path, "--claims-per-second", "10000"];
    }

    private static (PlayFigures Figures, long MemoryPerPlayer) Scoring(int players, TimeSpan measured, string[][] servers, string dll)
    {
        var processes = servers.Select(args => ServerProcess.Start(dll, ["--port", "0", .. args])).ToArray();
        try
        {
            // Memory per player is what the players after the first tenth add: the server's
            // pools, heaps and code have grown to their working size by then.
            var ports = processes.Select(p => p.Port).ToArray();
            var first = PlayerDriver.JoinAll(players / 10, ports, "first");
            var before = processes.Sum(p => p.ResidentBytes());
            var clients = first.Concat(PlayerDriver.JoinAll(players - first.Length, ports, "load")).ToArray();
            try
            {
                var figures = PlayerDriver.Play(clients, [], [], DriverThreads, WarmUp, measured);
                var after = processes.Sum(p => p.ResidentBytes());
                return (figures, (after - before) / (players - first.Length));
            }
            finally
            {
                foreach (var client in clients) client.Dispose();
            }
        }
        finally
        {
            foreach (var process in processes) process.Dispose();
        }
    }

    private static PlayFigures Board(TimeSpan measured, string[] storeArgs, string dll)
    {
        using var server = ServerProcess.Start(dll, ["--port", "0", .. storeArgs]);
        var clients = PlayerDriver.JoinAll(BoardScorers + BoardReaders + 1, [server.Port], "board");
        try
        {
            return PlayerDriver.Play(clients[..BoardScorers], clients[BoardScorers..^1], [clients[^1]], DriverThreads, WarmUp, measured, ScorerPace, HonestPace);
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
        }
    }

    private static void Report(string what, (PlayFigures Figures, long MemoryPerPlayer) result) =>
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}: {1:N0} score updates/s; {2}; server memory {3:N1} KiB per player (resident, what the last nine tenths of the players added by the end of the run)",
            what, result.Figures.UpdatesPerSecond, result.Figures.Load, result.MemoryPerPlayer / 1024.0));

    private static void ReportBoard(string what, PlayFigures figures) =>
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}: the honest player's score updates {1}; {2:N0} boards/s; the scorers' {3:N0} updates/s, {4}",
            what, figures.Watched, figures.BoardsPerSecond, figures.UpdatesPerSecond, figures.Load));

    private sealed class TemporaryData : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("bench-game-server-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
