namespace Platform;

/// <summary>One line of the log as a sink received it.</summary>
public readonly record struct LogLine(LogLevel Level, string Message);
