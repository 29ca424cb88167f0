using Platform;

/// <summary>
/// The launcher's one configuration record: what the package, the content server and the
/// notice say, the two version numbers, the review flag, the debug switch, and the flags kept
/// in the persisted preferences. Game code reads it too.
/// </summary>
public partial class AppConfig
{
    /// <summary>Development switch: a run inside the editor takes the device's update and bundle paths.</summary>
    public bool testUpdate;

    /// <summary>Agent code of this package, from the packaged agent information.</summary>
    public string Agent = "";

    /// <summary>Debug switch from the server configuration; <see cref="DebugLog"/> writes only when it is on.</summary>
    public bool IsDebug;

    /// <summary>Base URL of this agent's content; the app version is appended to it directly.</summary>
    public string WebABUrl = "";

    /// <summary>Other bases of the same content, in the order bundles are tried after <see cref="WebABUrl"/>; only http(s) URLs.</summary>
    public string[] WebABMirrors = [];

    /// <summary><see cref="WebABUrl"/> + app version + "/Package/" + platform name + "/".</summary>
    public string WebABPackagePlatformUrl = "";

    /// <summary>The announcement of the agent's notice.</summary>
    public string gonggao = "";
    /// <summary>The about text of the agent's notice.</summary>
    public string guanyu = "";
    /// <summary>The chat-app contact text of the agent's notice.</summary>
    public string vx = "";

    /// <summary>Service agreement text, without its update note.</summary>
    public string xieyi = "";

    /// <summary>Privacy policy text, without its update note.</summary>
    public string yinsi = "";

    /// <summary>Separates an agreement text from its update note.</summary>
    public static readonly string AgreementsUpdateTag = "###Update###";

    /// <summary>This package's app version, from the packaged version information.</summary>
    public string AppVersion = "1.0.0";
    /// <summary>The content version in use, from the update directory or the package.</summary>
    public string ResVersion = "0";
    /// <summary>The newest app version the content server knows, as the update check read it.</summary>
    public string LatestAppVersion = "1.0.0";

    /// <summary>Content-server origins, primary first, from the package's deployment settings; every configuration request goes to all of them.</summary>
    public string[] SvrConfigUrlArr;

    /// <summary>The server configuration of this agent and app version as it arrived (JSON); empty until it has.</summary>
    public string svrAppConfigStr = "";
    /// <summary>How many of the content-server origins failed the configuration request in progress.</summary>
    public int failedCount;
    /// <summary>The global configuration as it arrived (JSON); empty until it has.</summary>
    public string svrGlobalConfigStr = "";

    private static AppConfig? _instance;

    /// <summary>True once the configuration has been loaded; a second load then does nothing.</summary>
    public bool isLoaded;

    /// <summary>The privacy policy's update note (after its update tag); empty when it has none.</summary>
    public string PrivatePolicyUpdateInfo = "";
    /// <summary>The service agreement's update note (after its update tag); empty when it has none.</summary>
    public string ServiceAgreementUpdateInfo = "";

    private readonly string _platformName;

    private AppConfig()
    {
        var settings = DeploymentSettings.Load();
        SvrConfigUrlArr = settings.SvrConfigUrls;
        _platformName = settings.PlatformName.Length > 0 ? settings.PlatformName : Application.Platform.ToString();
        DebugLog.SwitchBy(() => IsDebug);
        _requestLimits = settings.ConfigurationRequestLimits(TimeProvider.System);
        _appConfigRace = new MirrorRace(NotThisAgentsConfiguration);
    }

    /// <summary>The process's configuration record, made from the package's deployment settings on first use.</summary>
    public static AppConfig Instance => _instance ??= new AppConfig();

    /// <summary>True when this package's version is the one under review on this platform; set by the configuration load.</summary>
    public bool IsUnderReview { get; private set; }

    /// <summary>The privacy policy's length differs from the stored one.</summary>
    public bool IsPrivatePolicyUpdate { get; set; }

    /// <summary>The service agreement's length differs from the stored one.</summary>
    public bool IsServiceAgreementUpdate { get; set; }

    /// <summary>Whether consent is still to be asked for the current app version (persisted per version).</summary>
    public bool IsFirstOpen
    {
        get => Prefs.GetInt(FirstOpenKey, 1) > 0;
        set => Prefs.SetInt(FirstOpenKey, value ? 1 : 0);
    }

    /// <summary>The full-screen preference of the window (persisted; on by default).</summary>
    public bool IsWindowsFullScreen
    {
        get => Prefs.GetInt("IsWindowsFullScreen", 1) == 1;
        set => Prefs.SetInt("IsWindowsFullScreen", value ? 1 : 0);
    }

    /// <summary>The length of the privacy policy the user last agreed to (persisted).</summary>
    public int PrivatePolicyLength
    {
        get => Prefs.GetInt("PrivatePolicyLength", 0);
        set => Prefs.SetInt("PrivatePolicyLength", value);
    }

    /// <summary>The length of the service agreement the user last agreed to (persisted).</summary>
    public int ServiceAgreementLength
    {
        get => Prefs.GetInt("ServiceAgreementLength", 0);
        set => Prefs.SetInt("ServiceAgreementLength", value);
    }

    /// <summary>"App:" + app version + " Res:" + resource version, as the launch screen shows it.</summary>
    public string GameVersionText => "App:" + AppVersion + " Res:" + ResVersion;

    /// <summary>The platform name of this build, under which the content server publishes its packages.</summary>
    public string GetPlatformName() => _platformName;

    /// <summary>Whether <paramref name="reviewVersion"/> (a configuration's version under review) is this package's app version.</summary>
    public bool IsCurVersionUnderReview(string reviewVersion) => string.Equals(reviewVersion, AppVersion, StringComparison.Ordinal);

    private string FirstOpenKey => "IsFirstOpen_" + AppVersion;

    /// <summary>Forgets the process-wide record, for tests that run several launches in one process.</summary>
    internal static void ResetInstance()
    {
        _instance = null;
        DebugLog.SwitchBy(static () => false);
    }
}
