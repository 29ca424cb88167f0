namespace Platform;

/// <summary>
/// The engine log: always written, to every attached sink. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object s_gate = new();
    private static readonly ConsoleLogSink s_console = new();
    private static ILogSink[] s_sinks = [s_console];

    /// <summary>The console sink every process starts with; a command line sets how much it shows.</summary>
    public static ConsoleLogSink ConsoleSink => s_console;

    /// <summary>Writes an <see cref="LogLevel.Info"/> line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);
    /// <summary>Writes a <see cref="LogLevel.Warning"/> line.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    /// <summary>Writes an <see cref="LogLevel.Error"/> line.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);
    /// <summary>Writes the exception (type, message and stack trace) as an <see cref="LogLevel.Error"/> line.</summary>
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    /// <summary>
    /// Writes to every sink. A sink that fails (a full disk, a closed console) loses that line,
    /// told on the standard error stream; the caller and the other sinks go on, so that logging
    /// never breaks the frame loop.
    /// </summary>
    public static void Write(LogLevel level, string message)
    {
        foreach (var sink in Volatile.Read(ref s_sinks))
        {
            try
            {
                sink.Write(level, message);
            }
            catch (Exception e)
            {
                ReportFailedSink(sink, e);
            }
        }
    }

    /// <summary>Attaches a sink: it receives every line written from now on.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (s_gate) s_sinks = [.. s_sinks, sink];
    }

    /// <summary>Detaches a sink; lines written from now on no longer reach it.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (s_gate) s_sinks = s_sinks.Where(s => s != sink).ToArray();
    }

    private static void ReportFailedSink(ILogSink sink, Exception e)
    {
        try { Console.Error.WriteLine($"Log sink {sink.GetType().Name} failed: {e.Message}"); }
        catch (IOException) { }
    }
}
