namespace Ostrel;

/// <summary>
/// Error tracing of the library. Lines go to <see cref="ErrorSink"/> when a host attaches one
/// (a launcher hands them to its own log), else to the process's standard error output.
/// </summary>
public static class Logger
{
    private static readonly object s_gate = new();
    private static Action<string>? s_errorSink;

    /// <summary>Raised for every line written, after it is written; lets tests and hosts see the error log.</summary>
    internal static event Action<string>? LineWritten;

    /// <summary>Receives every line of the error log in place of the standard error output; null (the default) writes there.</summary>
    public static Action<string>? ErrorSink
    {
        get => Volatile.Read(ref s_errorSink);
        set => Volatile.Write(ref s_errorSink, value);
    }

    /// <summary>Writes the exception's message and stack trace as two lines of the error log.</summary>
    public static void TraceException(Exception e) => WriteException(e);

    /// <summary>Writes the exception's message and stack trace as two lines of the error log, like <see cref="TraceException"/>.</summary>
    public static void TraceExceptionAlways(Exception e) => WriteException(e);

    /// <summary>Accepted for compatibility; verbose tracing is switched off, so nothing is written.</summary>
    public static void WriteLine(string str)
    {
    }

    /// <inheritdoc cref="WriteLine(string)"/>
    public static void WriteLine(string str, params object[] objs)
    {
    }

    /// <summary>One line of the error log, for conditions the library reports without an exception.</summary>
    internal static void WriteError(string line)
    {
        try
        {
            lock (s_gate)
            {
                WriteErrorLine(line);
            }
        }
        catch (Exception)
        {
            // A log that cannot be written (for example at the descriptor limit) must not stop the caller.
        }
    }

    private static void WriteException(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        string message = e.Message;
        string stackTrace = e.StackTrace ?? string.Empty;
        // One lock around both lines keeps a message next to its own stack trace when several threads report at once.
        lock (s_gate)
        {
            WriteErrorLine(message);
            WriteErrorLine(stackTrace);
        }
    }

    private static void WriteErrorLine(string line)
    {
        if (ErrorSink is { } sink) sink(line);
        else Console.Error.WriteLine(line);
        LineWritten?.Invoke(line);
    }
}
