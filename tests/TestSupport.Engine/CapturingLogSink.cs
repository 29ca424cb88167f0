using Platform;

namespace TestSupport;

/// <summary>
/// Keeps every line written while it is attached; for tests. Dispose detaches it.
/// </summary>
public sealed class CapturingLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogLine> _lines = [];

    private CapturingLogSink() { }

    /// <summary>Creates a sink and attaches it to <see cref="Log"/>.</summary>
    public static CapturingLogSink Attach()
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        return sink;
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public IReadOnlyList<string> Messages(LogLevel level) =>
        Lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();

    public bool Contains(LogLevel level, string text) =>
        Lines.Any(l => l.Level == level && l.Message.Contains(text, StringComparison.Ordinal));

    public void Write(LogLevel level, string message)
    {
        lock (_gate) _lines.Add(new LogLine(level, message));
    }

    public void Dispose() => Log.RemoveSink(this);
}
