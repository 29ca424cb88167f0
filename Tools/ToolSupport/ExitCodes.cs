namespace ToolSupport;

/// <summary>The exit codes of every executable of the repository: the launchers, the servers and the tools.</summary>
public static class ExitCodes
{
    /// <summary>Done as asked; for a launcher, the game was reached.</summary>
    public const int Success = 0;

    /// <summary>An expected failure, reported in one line (for a launcher, a start-up failure).</summary>
    public const int Failed = 1;

    /// <summary>A launcher's user quit before the game: declined consent, confirmed the quit question, gave up after an update failure.</summary>
    public const int UserQuit = 2;

    /// <summary>The command line was wrong (sysexits' EX_USAGE).</summary>
    public const int BadUsage = 64;

    /// <summary>A service the program needs is not there, such as a display for a window (sysexits' EX_UNAVAILABLE).</summary>
    public const int Unavailable = 69;

    /// <summary>Stopped by a signal: 128 + its number (130 for SIGINT, 143 for SIGTERM).</summary>
    public static int StoppedBy(int signal) => 128 + signal;
}
