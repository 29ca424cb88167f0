namespace Launcher;

/// <summary>What one run of the launcher was asked to do.</summary>
internal sealed record LauncherOptions
{
    /// <summary>Content-server origins in place of the deployment's; none starts the embedded content server.</summary>
    public IReadOnlyList<string> ContentUrls { get; init; } = [];

    public string? DataDir { get; init; }

    public string? PackageDir { get; init; }

    public bool Headless { get; init; }

    public bool AutoAgree { get; init; }

    /// <summary>Retry questions answered with retry before the launcher answers with cancel; null when not given.</summary>
    public int? AutoRetry { get; init; }

    /// <summary>
    /// Nobody is there to answer: the launcher answers every question and notice itself
    /// (--auto-retry given, or no window at all, which answers as --auto-retry 0).
    /// </summary>
    public bool Unattended => AutoRetry is not null || Headless;

    public string? ScreenshotDir { get; init; }

    /// <summary>Seconds in the game after which the launcher quits with exit code 0; null to stay.</summary>
    public double? ExitInGameSeconds { get; init; }

    /// <summary>The console shows warnings and errors only, and none of the launcher's own progress lines.</summary>
    public bool Quiet { get; init; }

    /// <summary>The console shows every line with its time and level.</summary>
    public bool Verbose { get; init; }
}
