using Platform;

/// <summary>Settings of the desktop host, handed down by whoever creates it.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>The authorization page of the sign-in (http or https); none means that sign-in is not available.</summary>
    public string? AuthorizeUrl { get; init; }

    /// <summary>How long a sign-in waits for the browser's redirect before it fails.</summary>
    public TimeSpan LoginTimeout { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>The clock of <see cref="LoginTimeout"/> and of the redirect listener's limits; tests hand in a fake one.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>An authorization code to answer every sign-in with at once, without a browser (kiosks, tests).</summary>
    public string? LoginCode { get; init; }

    /// <summary>Opens a checked http(s) address for the user; false when it could not.</summary>
    public Func<string, bool> OpenBrowser { get; init; } = SystemBrowser.Open;
}
