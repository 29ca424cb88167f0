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

    public string gonggao = "";
    public string guanyu = "";
    public string vx = "";

    /// <summary>Service agreement text, without its update note.</summary>
    public string xieyi = "";

    /// <summary>Privacy policy text, without its update note.</summary>
    public string yinsi = "";

    /// <summary>Separates an agreement text from its update note.</summary>
    public static readonly string AgreementsUpdateTag = "###Update###";

    public string AppVersion = "1.0.0";
    public string ResVersion = "0";
    public string LatestAppVersion = "1.0.0";

    /// <summary>Content-server origins, primary first, from the package's deployment settings; every configuration request goes to all of them.</summary>
    public string[] SvrConfigUrlArr;

    public string svrAppConfigStr = "";
    public int failedCount;
    public string svrGlobalConfigStr = "";

    private static AppConfig? _instance;

    public bool isLoaded;

    public string PrivatePolicyUpdateInfo = "";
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

    public bool IsWindowsFullScreen
    {
        get => Prefs.GetInt("IsWindowsFullScreen", 1) == 1;
        set => Prefs.SetInt("IsWindowsFullScreen", value ? 1 : 0);
    }

    public int PrivatePolicyLength
    {
        get => Prefs.GetInt("PrivatePolicyLength", 0);
        set => Prefs.SetInt("PrivatePolicyLength", value);
    }

    public int ServiceAgreementLength
    {
        get => Prefs.GetInt("ServiceAgreementLength", 0);
        set => Prefs.SetInt("ServiceAgreementLength", value);
    }

    /// <summary>"App:" + app version + " Res:" + resource version, as the launch screen shows it.</summary>
    public string GameVersionText => "App:" + AppVersion + " Res:" + ResVersion;

    /// <summary>The platform name of this build, under which the content server publishes its packages.</summary>
    public string GetPlatformName() => _platformName;

    public bool IsCurVersionUnderReview(string reviewVersion) => string.Equals(reviewVersion, AppVersion, StringComparison.Ordinal);

    private string FirstOpenKey => "IsFirstOpen_" + AppVersion;

    /// <summary>Forgets the process-wide record, for tests that run several launches in one process.</summary>
    internal static void ResetInstance()
    {
        _instance = null;
        DebugLog.SwitchBy(static () => false);
    }
}
