namespace ContentServer;

/// <summary>
/// The most recent requests of a mirror, at most <see cref="Capacity"/> of them (older ones are
/// dropped), each path and query cut to <see cref="MaxPathLength"/> characters, and the count of
/// every request ever received. A mirror that serves for days stays small.
/// </summary>
public sealed class RequestLog(int capacity)
{
    public const int MaxPathLength = 1024;

    private readonly Queue<ServedRequest> _recent = new();
    private long _total;

    public int Capacity { get; } = capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "A request log holds at least one request.");

    /// <summary>Every request received since the start or the last <see cref="Clear"/>, also those no longer kept.</summary>
    public long Total
    {
        get
        {
            lock (_recent) return _total;
        }
    }

    public void Add(string pathAndQuery, string? range)
    {
        if (pathAndQuery.Length > MaxPathLength) pathAndQuery = pathAndQuery[..MaxPathLength];
        if (range is { Length: > MaxPathLength }) range = range[..MaxPathLength];
        lock (_recent)
        {
            if (_recent.Count == Capacity) _recent.Dequeue();
            _recent.Enqueue(new ServedRequest(pathAndQuery, range));
            _total++;
        }
    }

    /// <summary>The kept requests, oldest first.</summary>
    public ServedRequest[] ToArray()
    {
        lock (_recent) return [.. _recent];
    }

    public void Clear()
    {
        lock (_recent)
        {
            _recent.Clear();
            _total = 0;
        }
    }
}
