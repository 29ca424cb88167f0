using FireNet;

namespace GameServer.Storage;

/// <summary>
/// Every player's best score, kept in board order as scores change, so that a read never sorts:
/// the order is a list of short sorted runs (a change moves one entry within a run or two, and
/// a rank adds up the lengths of the runs before it), and the top of the board is a snapshot
/// rebuilt only after a change reached it. Its own small lock guards it.
/// </summary>
internal sealed class SortedBoard
{
    private const int RunLength = 128;

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _best = new(StringComparer.Ordinal);
    private readonly List<List<LeaderboardEntry>> _runs = [];
    private volatile LeaderboardEntry[]? _top = [];

    /// <summary>Board order: the higher score first, equal scores by name in ordinal order.</summary>
    public static readonly Comparer<LeaderboardEntry> Order = Comparer<LeaderboardEntry>.Create(static (a, b) =>
    {
        var byScore = b.Score.CompareTo(a.Score);
        return byScore != 0 ? byScore : string.CompareOrdinal(a.Name, b.Name);
    });

    public int Count
    {
        get { lock (_gate) return _best.Count; }
    }

    /// <summary>Takes <paramref name="score"/> as the player's best if it beats the best so far; false when it does not (a board holds positive scores only).</summary>
    public bool Offer(string player, int score)
    {
        if (score <= 0) return false;
        lock (_gate)
        {
            var known = _best.TryGetValue(player, out var best);
            if (known && best >= score) return false;
            var reachesTop = false;
            if (known) reachesTop |= Remove(new LeaderboardEntry(player, best)) < LeaderboardLimits.TopSize;
            _best[player] = score;
            reachesTop |= Insert(new LeaderboardEntry(player, score)) < LeaderboardLimits.TopSize;
            if (reachesTop) _top = null;
            return true;
        }
    }

    public IReadOnlyList<LeaderboardEntry> Top
    {
        get
        {
            if (_top is { } top) return top;
            lock (_gate)
            {
                if (_top is { } rebuilt) return rebuilt;
                var entries = new List<LeaderboardEntry>(LeaderboardLimits.TopSize);
                foreach (var run in _runs)
                {
                    entries.AddRange(run.Take(LeaderboardLimits.TopSize - entries.Count));
                    if (entries.Count == LeaderboardLimits.TopSize) break;
                }
                var made = entries.ToArray();
                _top = made;
                return made;
            }
        }
    }

    public PlayerStanding? Standing(string player)
    {
        lock (_gate)
        {
            if (!_best.TryGetValue(player, out var best)) return null;
            return new PlayerStanding(best, Position(new LeaderboardEntry(player, best)) + 1);
        }
    }

    /// <summary>Every entry in board order (for tests and for copying a board).</summary>
    public LeaderboardEntry[] ToArray()
    {
        lock (_gate) return _runs.SelectMany(r => r).ToArray();
    }

    /// <summary>Returns the entry's position, or <see cref="LeaderboardLimits.TopSize"/> for any position past the top.</summary>
    private int Insert(LeaderboardEntry entry)
    {
        if (_runs.Count == 0)
        {
            _runs.Add([entry]);
            return 0;
        }
        var (runIndex, before) = FindRun(entry, LeaderboardLimits.TopSize);
        var run = _runs[runIndex];
        var at = ~run.BinarySearch(entry, Order);
        run.Insert(at, entry);
        if (run.Count > 2 * RunLength)
        {
            var tail = run.GetRange(RunLength, run.Count - RunLength);
            run.RemoveRange(RunLength, run.Count - RunLength);
            _runs.Insert(runIndex + 1, tail);
        }
        return Math.Min(before + at, LeaderboardLimits.TopSize);
    }

    /// <summary>Returns the entry's position, or <see cref="LeaderboardLimits.TopSize"/> for any position past the top.</summary>
    private int Remove(LeaderboardEntry entry)
    {
        var (runIndex, before) = FindRun(entry, LeaderboardLimits.TopSize);
        var run = _runs[runIndex];
        var at = run.BinarySearch(entry, Order);
        run.RemoveAt(at);
        if (run.Count == 0) _runs.RemoveAt(runIndex);
        return Math.Min(before + at, LeaderboardLimits.TopSize);
    }

    private int Position(LeaderboardEntry entry)
    {
        var (runIndex, before) = FindRun(entry, int.MaxValue);
        return before + _runs[runIndex].BinarySearch(entry, Order);
    }

    /// <summary>
    /// The run where <paramref name="entry"/> is or belongs (the first whose last entry does not
    /// come before it, else the last), and how many entries come before that run, counted up to
    /// <paramref name="countTo"/> only.
    /// </summary>
    private (int Run, int Before) FindRun(LeaderboardEntry entry, int countTo)
    {
        var low = 0;
        var high = _runs.Count - 1;
        while (low < high)
        {
            var middle = (low + high) / 2;
            if (Order.Compare(_runs[middle][^1], entry) < 0) low = middle + 1;
            else high = middle;
        }
        var before = 0;
        for (var i = 0; i < low && before < countTo; i++) before += _runs[i].Count;
        return (low, before);
    }
}
