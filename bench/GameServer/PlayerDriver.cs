using System.Diagnostics;
using FireNet;

namespace Benchmarks.GameServer;

/// <summary>
/// Plays many game clients from a few threads, the way a game polls its client each frame:
/// scorers report a fire, wait for its score update and report the next; board readers ask for
/// the leaderboard, wait for it and ask again. Latencies are from the report to the poll that
/// delivered its score update, so a thread's pass over its clients is part of them.
/// </summary>
internal static class PlayerDriver
{
    private const int JoinBatch = 250;

    /// <summary>Connects <paramref name="count"/> players spread over <paramref name="ports"/> and waits until each plays with its fires.</summary>
    public static FireGameClient[] JoinAll(int count, IReadOnlyList<int> ports, string prefix)
    {
        var clients = new FireGameClient[count];
        for (var start = 0; start < count; start += JoinBatch)
        {
            var batch = Enumerable.Range(start, Math.Min(JoinBatch, count - start)).ToArray();
            foreach (var i in batch)
            {
                clients[i] = new FireGameClient($"{prefix}-{i}");
                clients[i].Connect("127.0.0.1", ports[i % ports.Count]);
            }
            var giveUp = DateTime.UtcNow.AddMinutes(2);
            while (batch.Any(i => clients[i].State != ClientState.Closed && clients[i].Fires.Count == 0))
            {
                if (DateTime.UtcNow > giveUp) throw new TimeoutException("players did not join in time");
                foreach (var i in batch) clients[i].Poll();
                Thread.Sleep(1);
            }
            if (batch.FirstOrDefault(i => clients[i].State != ClientState.Playing, -1) is var failed and >= 0)
                throw new InvalidOperationException($"{clients[failed].PlayerName} could not join: {clients[failed].ClosedMessage}");
        }
        return clients;
    }

    /// <summary>
    /// Plays for <paramref name="warmUp"/> and then <paramref name="measured"/>: the figures are of
    /// the measured part. The <paramref name="watched"/> scorers have a thread of their own. A
    /// scorer reports at most once per <paramref name="scorerPace"/> (zero: as soon as its last
    /// report was answered), a watched one once per <paramref name="watchedPace"/>.
    /// </summary>
    public static PlayFigures Play(IReadOnlyList<FireGameClient> scorers, IReadOnlyList<FireGameClient> readers, IReadOnlyList<FireGameClient> watched, int threads, TimeSpan warmUp, TimeSpan measured,
        TimeSpan scorerPace = default, TimeSpan watchedPace = default)
    {
        var load = scorers.Select(c => (c, Reader: false)).Concat(readers.Select(c => (c, Reader: true))).ToArray();
        var slices = Enumerable.Range(0, threads).Select(t => load.Where((_, i) => i % threads == t).ToArray()).ToList();
        slices.Add(watched.Select(c => (c, Reader: false)).ToArray());
        var measureFrom = Stopwatch.GetTimestamp() + (long)(warmUp.TotalSeconds * Stopwatch.Frequency);
        var end = measureFrom + (long)(measured.TotalSeconds * Stopwatch.Frequency);
        var results = new SliceFigures[slices.Count];
        var workers = slices.Select((slice, t) => new Thread(() => results[t] = Drive(slice, t < threads ? scorerPace : watchedPace, measureFrom, end)) { IsBackground = true }).ToArray();
        foreach (var worker in workers) worker.Start();
        foreach (var worker in workers) worker.Join();
        var loadLatencies = results[..^1].SelectMany(r => r.Latencies).ToArray();
        return new PlayFigures(
            results[..^1].Sum(r => r.Updates) / measured.TotalSeconds,
            results[..^1].Sum(r => r.Boards) / measured.TotalSeconds,
            new Percentiles(loadLatencies),
            new Percentiles(results[^1].Latencies));
    }

    private static SliceFigures Drive((FireGameClient Client, bool Reader)[] slice, TimeSpan pace, long measureFrom, long end)
    {
        var paceTicks = (long)(pace.TotalSeconds * Stopwatch.Frequency);
        var figures = new SliceFigures();
        var sentAt = new long[slice.Length];
        var waiting = new bool[slice.Length];
        for (var i = 0; i < slice.Length; i++)
        {
            var index = i;
            slice[i].Client.ScoreUpdated += _ =>
            {
                var now = Stopwatch.GetTimestamp();
                waiting[index] = false;
                if (sentAt[index] < measureFrom || now > end) return;
                figures.Updates++;
                figures.Latencies.Add(Stopwatch.GetElapsedTime(sentAt[index], now).TotalMilliseconds);
            };
            slice[i].Client.LeaderboardReceived += _ =>
            {
                waiting[index] = false;
                var now = Stopwatch.GetTimestamp();
                if (now >= measureFrom && now <= end) figures.Boards++;
            };
        }
        while (Stopwatch.GetTimestamp() < end)
        {
            for (var i = 0; i < slice.Length; i++)
            {
                var (client, reader) = slice[i];
                client.Poll();
                if (waiting[i] || client.State != ClientState.Playing) continue;
                if (reader)
                {
                    client.RequestLeaderboard();
                }
                else
                {
                    var now = Stopwatch.GetTimestamp();
                    if (client.Fires.Count == 0 || now - sentAt[i] < paceTicks) continue;
                    sentAt[i] = now;
                    client.ReportExtinguished(client.Fires.Keys.Min());
                }
                waiting[i] = true;
            }
            if (slice.Length < 16 || paceTicks > 0) Thread.Sleep(1);
        }
        return figures;
    }

    private sealed class SliceFigures
    {
        public long Updates;
        public long Boards;
        public readonly List<double> Latencies = [];
    }
}
