using Platform;

/// <summary>
/// Settings that differ between deployments of the same build, read from the package's
/// built-in resource "DeploymentSettings" (a JSON file): where the content server is, the
/// platform name under which its packages are published, and the bridge's addresses and ids.
/// </summary>
public class DeploymentSettings
{
    /// <summary>The built-in resource the settings are read from.</summary>
    public const string ResourceName = "DeploymentSettings";

    /// <summary>Origins of the content server (scheme and host, no trailing slash), primary first.</summary>
    public string[] SvrConfigUrls = [];

    /// <summary>Folder name of this build's packages on the content server ("Android" for the Android build).</summary>
    public string PlatformName = "";

    /// <summary>The product's name as people read it: the title of the desktop window.</summary>
    public string ProductName = "";

    /// <summary>A picture among the built-in resources (a name such as "LaunchArt/logo") for the desktop window's icon; none when empty.</summary>
    public string WindowIcon = "";

    /// <summary>The bridge's application id (18 characters): passed to the host activity and to the OAuth API.</summary>
    public string WXAppID = "";

    /// <summary>Base address of the OAuth API (scheme and host, https in production).</summary>
    public string WXOAuthUrl = "";

    /// <summary>The authorization page that the desktop host opens for a sign-in.</summary>
    public string WXAuthorizeUrl = "";

    /// <summary>The second (desktop) application id, the QR-code login's redirect address, the merchant id and the universal link: published for the game code.</summary>
    public string WXDesktopAppID = "";
    /// <summary>The QR-code login's redirect address, published for the game code.</summary>
    public string WXQRConnectRedirectUrl = "";
    /// <summary>The merchant id, published for the game code.</summary>
    public string WXPartnerId = "";
    /// <summary>The universal link, published for the game code.</summary>
    public string WXUniversalLink = "";

    /// <summary>Seconds the desktop host waits for a sign-in to come back from the browser.</summary>
    public int WXLoginTimeoutSeconds = 300;

    /// <summary>An authorization code the desktop host answers every sign-in with, without a browser (kiosks, tests); empty for none.</summary>
    public string WXLoginCode = "";

    /// <summary>Seconds an OAuth request may go without receiving a byte before it fails.</summary>
    public int WXRequestStallSeconds = 15;

    /// <summary>
    /// Base64 SubjectPublicKeyInfo (a PEM body without its header lines) of the key that signs the
    /// server's "bundlelist.txt"; empty: no signature is checked and updates are verified by hash only.
    /// </summary>
    public string BundleListPublicKey = "";

    /// <summary>Seconds an update request may go without receiving a byte before it counts as failed.</summary>
    public int UpdateStallSeconds = 30;

    /// <summary>Seconds a configuration or notice request may go without receiving a byte before it counts as failed.</summary>
    public int ConfigStallSeconds = 30;

    /// <summary>The largest configuration or notice answer taken, in bytes; a longer one is cut off while it arrives and counts as failed.</summary>
    public long ConfigMaxBytes = 1024 * 1024;

    /// <summary>
    /// Fewest bytes a second an update request must average over each <see cref="UpdateRateWindowSeconds"/>,
    /// or it fails as a stall does; 0 for no minimum.
    /// </summary>
    public int UpdateMinBytesPerSecond = 1024;

    /// <summary>The window over which <see cref="UpdateMinBytesPerSecond"/> is averaged.</summary>
    public int UpdateRateWindowSeconds = 30;

    /// <summary>Bundle requests in flight at once; 1 fetches one bundle after another, from the end of the list.</summary>
    public int MaxConcurrentDownloads = 8;

    /// <summary>The largest server file of an update other than a bundle (pointer, version, lists, manifest); a larger one is refused as it arrives.</summary>
    public int UpdateMaxServerFileBytes = 32 * 1024 * 1024;

    /// <summary>The configuration and notice request limits on <paramref name="clock"/>; a value of 0 or less takes the default.</summary>
    internal RequestLimits ConfigurationRequestLimits(TimeProvider clock)
    {
        var defaults = new DeploymentSettings();
        return new RequestLimits(
            ConfigStallSeconds > 0 ? ConfigStallSeconds : defaults.ConfigStallSeconds,
            ConfigMaxBytes > 0 ? ConfigMaxBytes : defaults.ConfigMaxBytes,
            clock);
    }

    /// <summary>The package's settings; a missing or damaged file is logged and gives empty settings.</summary>
    public static DeploymentSettings Load()
    {
        string text;
        try
        {
            text = Resources.Load<TextAsset>(ResourceName)?.Text ?? "";
        }
        catch (Exception e)
        {
            Log.Error($"Deployment settings '{ResourceName}' could not be read: {e.Message}");
            return new DeploymentSettings();
        }
        if (text.Length == 0)
        {
            Log.Error($"Deployment settings '{ResourceName}' are missing from the package; no content server is known.");
            return new DeploymentSettings();
        }
        try
        {
            var settings = JsonReader.FromJson<DeploymentSettings>(text, ResourceName);
            settings.SvrConfigUrls = (settings.SvrConfigUrls ?? []).Where(u => !string.IsNullOrWhiteSpace(u)).Select(u => u.TrimEnd('/')).ToArray();
            settings.PlatformName ??= "";
            settings.ProductName ??= "";
            settings.WindowIcon ??= "";
            settings.WXAppID ??= "";
            settings.WXOAuthUrl ??= "";
            settings.WXAuthorizeUrl ??= "";
            settings.WXDesktopAppID ??= "";
            settings.WXQRConnectRedirectUrl ??= "";
            settings.WXPartnerId ??= "";
            settings.WXUniversalLink ??= "";
            settings.WXLoginCode ??= "";
            return settings;
        }
        catch (FormatException e)
        {
            Log.Error($"Deployment settings are damaged: {e.Message}");
            return new DeploymentSettings();
        }
    }
}
