namespace Platform;

/// <summary>The weight of a log line.</summary>
public enum LogLevel
{
    /// <summary>Progress and facts worth keeping.</summary>
    Info,
    /// <summary>Something went wrong that the program recovers from.</summary>
    Warning,
    /// <summary>A failure: the operation it belongs to did not succeed.</summary>
    Error,
}
