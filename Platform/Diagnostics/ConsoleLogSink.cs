using System.Globalization;

namespace Platform;

/// <summary>
/// The engine log on the console: errors on the standard error stream, the rest on the standard
/// output. A stream that is a terminal shows the lines' colour tags as colours and the levels
/// in colour; redirected output (and any output when NO_COLOR is set or TERM is "dumb") gets
/// the text without the tags.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private const string Yellow = "\e[33m";
    private const string Red = "\e[31m";

    private readonly bool _colourOutput = UsesColour(Console.IsOutputRedirected);
    private readonly bool _colourError = UsesColour(Console.IsErrorRedirected);

    /// <summary>Lines below this level are not shown (Warning for a quiet console); the default shows every line.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Every line starts with its time and level, as in the log file (a verbose console).</summary>
    public bool ShowsTimeAndLevel { get; set; }

    /// <inheritdoc/>
    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var toError = level == LogLevel.Error;
        var colour = toError ? _colourError : _colourOutput;
        var text = ConsoleColorTags.Render(message, colour);
        var prefix = ShowsTimeAndLevel || level != LogLevel.Info ? Prefix(level, colour) : "";
        (toError ? Console.Error : Console.Out).WriteLine(prefix + text);
    }

    private string Prefix(LogLevel level, bool colour)
    {
        var time = ShowsTimeAndLevel ? DateTime.Now.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) : "";
        var levelColour = level switch { LogLevel.Warning => Yellow, LogLevel.Error => Red, _ => "" };
        return colour && levelColour.Length > 0 ? $"{time}{levelColour}[{level}]{ConsoleColorTags.DefaultForeground} " : $"{time}[{level}] ";
    }

    private static bool UsesColour(bool redirected) =>
        !redirected
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"))
        && Environment.GetEnvironmentVariable("TERM") != "dumb";
}
