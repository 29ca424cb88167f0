using Platform;

/// <summary>
/// The game code's way to the host activity: login, share and pay, and a few services of the
/// host. Calls go to the host activity by method name; the host answers with messages to this
/// component's scene object. Only the OAuth part of the login talks to the network itself.
/// The bridge writes its log lines to the engine log, not through <see cref="DebugLog"/>, so
/// that they show also when debugging is off.
/// </summary>
public partial class WXUtils : SingletonMono<WXUtils>
{
    /// <summary>The share directory's name in the persistent data path.</summary>
    public const string sharePath = "shareData";

    /// <summary>The host's player class, taken at start.</summary>
    public HostClass? javaClass;
    /// <summary>The host activity the calls go to, taken from the player class at start.</summary>
    public HostObject? javaObj;
    /// <summary>Called when the host could open no app market (see <see cref="goToAppMarket"/>).</summary>
    public Action? goToAppMarketFailed;

    /// <summary>Free for the game code; the bridge neither sets nor reads it.</summary>
    public string? QRCONNECT_URL { get; set; }

    /// <summary>The callback of the login in progress.</summary>
    public Action<WXLoginData>? wxLoginCallback;

    private BridgeSettings? _settings;

    internal BridgeSettings Settings => _settings ??= BridgeSettings.Load();

    /// <summary>The clock of the OAuth requests' stall limit; tests hand in a fake one.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The application id given to the host and the OAuth API.</summary>
    public static string AppID => Instance.Settings.AppID;

    /// <summary>The second (desktop) application id.</summary>
    public static string DesktopAppID => Instance.Settings.DesktopAppID;

    /// <summary>The redirect address of a QR-code login.</summary>
    public static string QRConnectRedirectUrl => Instance.Settings.QRConnectRedirectUrl;

    /// <summary>The merchant (partner) id of payments.</summary>
    public static string PartnerId => Instance.Settings.PartnerId;

    /// <summary>The universal link of the application.</summary>
    public static string UniversalLink => Instance.Settings.UniversalLink;

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();
        _settings = BridgeSettings.Load();
    }

    /// <summary>Takes the host activity from the player class and registers the application with it.</summary>
    protected override void Start()
    {
        javaClass = new HostClass(HostClass.PlayerClassName);
        javaObj = javaClass.GetStatic(HostClass.CurrentActivityField);
        CallHost("SetWXAppID", Settings.AppID, SceneObject.Name);
    }

    private void CallHost(string methodName, params object?[] args)
    {
        if (javaObj is null)
        {
            Log.Error($"WXUtils: host call {methodName} failed: there is no host activity (before the bridge's first frame, or none is installed).");
            return;
        }
        javaObj.Call(methodName, args);
    }
}
