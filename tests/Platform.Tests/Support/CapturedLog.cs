/*
 * Adds itself to the engine log when constructed and queues each line until Dispose removes it, so
 * tests can search lines by level or text.
 */
using System.Collections.Concurrent;

namespace Platform.Tests.Support;

/// <summary>Collects engine log lines while it is alive. Other tests log too: filter by content.</summary>
public sealed class CapturedLog : ILogSink, IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _lines = new();

    public CapturedLog() => Log.AddSink(this);

    public void Write(LogLevel level, string message) => _lines.Enqueue((level, message));

    public IReadOnlyList<string> Errors => Lines(LogLevel.Error);

    /// <summary>
    /// The list is a copy, so lines logged later do not change a result already taken.
    /// </summary>
    public IReadOnlyList<string> Lines(LogLevel level) =>
        _lines.Where(l => l.Level == level).Select(l => l.Message).ToList();

    public bool HasError(string containing) => Errors.Any(m => m.Contains(containing, StringComparison.Ordinal));

    public void Dispose() => Log.RemoveSink(this);
}
