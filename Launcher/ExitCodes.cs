namespace Launcher;

internal static class ExitCodes
{
    /// <summary>The game was reached.</summary>
    public const int InGame = 0;

    /// <summary>A start-up failure outside the launch screen (the embedded content server could not start).</summary>
    public const int Failed = 1;

    /// <summary>The user quit before the game: declined consent, confirmed the quit question, gave up after an update failure.</summary>
    public const int UserQuit = 2;
}
