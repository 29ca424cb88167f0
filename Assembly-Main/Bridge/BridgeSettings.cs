using Platform;

/// <summary>
/// The bridge's deployment settings: ids and addresses from the package's deployment settings,
/// the application secret from the environment variable <see cref="AppSecretVariable"/> or,
/// failing that, the file <see cref="AppSecretFileName"/> in the persistent data path, never
/// from the package.
/// </summary>
public sealed class BridgeSettings
{
    public const string AppSecretVariable = "LAUNCHER_WX_APP_SECRET";
    public const string AppSecretFileName = "WXAppSecret.txt";

    public string AppID { get; init; } = "";
    public string AppSecret { get; init; } = "";
    public string OAuthUrl { get; init; } = "";
    public string AuthorizeUrl { get; init; } = "";
    public string DesktopAppID { get; init; } = "";
    public string QRConnectRedirectUrl { get; init; } = "";
    public string PartnerId { get; init; } = "";
    public string UniversalLink { get; init; } = "";
    public int LoginTimeoutSeconds { get; init; } = 300;
    public string LoginCode { get; init; } = "";
    public int RequestStallSeconds { get; init; } = 15;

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
