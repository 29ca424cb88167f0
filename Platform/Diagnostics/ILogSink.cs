namespace Platform;

/// <summary>A destination of the engine log (the console, a file, a test); <see cref="Log.AddSink"/> attaches one.</summary>
public interface ILogSink
{
    /// <summary>Writes one line; called from any thread, so an implementation guards its own state.</summary>
    void Write(LogLevel level, string message);
}
