using Platform;

/// <summary>
/// The bridge's deployment settings: ids and addresses from the package's deployment settings,
/// the application secret from the environment variable <see cref="AppSecretVariable"/> or,
/// failing that, the file <see cref="AppSecretFileName"/> in the persistent data path, never
/// from the package.
/// </summary>
public sealed class BridgeSettings
{
    /// <summary>The environment variable the application secret is read from first.</summary>
    public const string AppSecretVariable = "LAUNCHER_WX_APP_SECRET";
    /// <summary>The file in the persistent data path the application secret is read from when the variable is not set.</summary>
    public const string AppSecretFileName = "WXAppSecret.txt";

    /// <summary>The application id.</summary>
    public string AppID { get; init; } = "";
    /// <summary>The application secret for the OAuth API; empty when none is configured.</summary>
    public string AppSecret { get; init; } = "";
    /// <summary>Base address of the OAuth API, without a trailing slash.</summary>
    public string OAuthUrl { get; init; } = "";
    /// <summary>The authorization page the desktop host opens for a sign-in.</summary>
    public string AuthorizeUrl { get; init; } = "";
    /// <summary>The desktop application id, for the game code.</summary>
    public string DesktopAppID { get; init; } = "";
    /// <summary>The QR-code login's redirect address, for the game code.</summary>
    public string QRConnectRedirectUrl { get; init; } = "";
    /// <summary>The merchant id, for the game code.</summary>
    public string PartnerId { get; init; } = "";
    /// <summary>The universal link, for the game code.</summary>
    public string UniversalLink { get; init; } = "";
    /// <summary>Seconds the desktop host waits for a sign-in to come back from the browser.</summary>
    public int LoginTimeoutSeconds { get; init; } = 300;
    /// <summary>An authorization code the desktop host answers every sign-in with, without a browser; empty for none.</summary>
    public string LoginCode { get; init; } = "";
    /// <summary>Seconds an OAuth request may go without receiving a byte before it fails.</summary>
    public int RequestStallSeconds { get; init; } = 15;

    /// <summary>The settings of the package's deployment settings, with the application secret from the environment or the persistent data path.</summary>
    public static BridgeSettings Load()
    {
        var deployment = DeploymentSettings.Load();
        return new BridgeSettings
        {
            AppID = deployment.WXAppID,
            AppSecret = ReadAppSecret(),
            OAuthUrl = deployment.WXOAuthUrl.TrimEnd('/'),
            AuthorizeUrl = deployment.WXAuthorizeUrl,
            DesktopAppID = deployment.WXDesktopAppID,
            QRConnectRedirectUrl = deployment.WXQRConnectRedirectUrl,
            PartnerId = deployment.WXPartnerId,
            UniversalLink = deployment.WXUniversalLink,
            LoginTimeoutSeconds = deployment.WXLoginTimeoutSeconds,
            LoginCode = deployment.WXLoginCode,
            RequestStallSeconds = deployment.WXRequestStallSeconds,
        };
    }

    /// <summary>
    /// The desktop host activity of these settings, for a desktop player to install;
    /// <paramref name="openBrowser"/> replaces the system browser.
    /// </summary>
    public DesktopHostActivity CreateDesktopHost(Func<string, bool>? openBrowser = null) => new(new DesktopHostOptions
    {
        AuthorizeUrl = AuthorizeUrl,
        LoginTimeout = TimeSpan.FromSeconds(Math.Max(1, LoginTimeoutSeconds)),
        LoginCode = LoginCode.Length > 0 ? LoginCode : null,
        OpenBrowser = openBrowser ?? SystemBrowser.Open,
    });

    private static string ReadAppSecret()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(AppSecretVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment.Trim();
        var file = Path.Combine(Application.PersistentDataPath, AppSecretFileName);
        try
        {
            if (File.Exists(file)) return File.ReadAllText(file).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Bridge: the application secret file could not be read: {e.Message}");
        }
        return "";
    }
}
