using Platform;

/// <summary>
/// Brings the update directory up to date with the content server: the update check, the
/// bundle diff and the downloads. The update directory itself (its paths, files, local version
/// and local bundle list) is <see cref="UpdateStorage"/>; the manager's members of the update
/// directory hand on to it. One instance for the process.
/// </summary>
public partial class HotUpdateManager
{
    /// <summary>The update directory's name in the persistent data path.</summary>
    public const string HotUpdateDirName = UpdateStorage.HotUpdateDirName;
    /// <summary>The content server's pointer file, which names the current update folder.</summary>
    public const string SvrUpdatePathFileName = "hotUpdate.txt";
    /// <summary>The version file ("app|res") of an update folder and of the update directory.</summary>
    public const string GameVersionFileName = UpdateStorage.GameVersionFileName;
    /// <summary>The bundle list ("name|hash|size" lines) of an update folder and of the update directory.</summary>
    public const string BundleListFileName = UpdateStorage.BundleListFileName;
    /// <summary>The asset list of an update folder and of the update directory.</summary>
    public const string AssetListFileName = UpdateStorage.AssetListFileName;
    /// <summary>The manifest bundle of an update folder and of the update directory.</summary>
    public const string ManifestFileName = UpdateStorage.ManifestFileName;
    /// <summary>The packaged agent information among the built-in resources.</summary>
    public const string AgentPackageInfoFileName = UpdateStorage.AgentPackageInfoFileName;

    /// <summary>Bundle-name prefixes that an update downloads, in this order.</summary>
    public static readonly List<string> MainAssetBundles = ["gamedll", "main", "free"];

    private static HotUpdateManager instance = new();

    /// <summary>The process's update manager.</summary>
    public static HotUpdateManager Instance => instance;

    private readonly UpdateStorage _storage;

    // One instance for the process; tests make their own.
    internal HotUpdateManager() : this(UpdateStorage.Instance) { }

    internal HotUpdateManager(UpdateStorage storage)
    {
        _storage = storage;
        LocalVerInfo = storage.LocalVersion;
    }

    /// <summary>Prefixes of the bundles the next check may download; the launch sequence fills it.</summary>
    public List<string> updateStrList = [];

    /// <summary>
    /// Whether an update may download <paramref name="bundleName"/>: its name begins with one
    /// of the prefixes of <see cref="updateStrList"/> (ordinal, so the letter case counts).
    /// </summary>
    internal bool IsInUpdateGroups(string bundleName) =>
        updateStrList.Exists(prefix => bundleName.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>The version read from the local "GameVersion.txt" (defaults until read): the update storage's record.</summary>
    public VersionInfo LocalVerInfo;

    /// <summary>The version read from the server's "GameVersion.txt" by the update check.</summary>
    public VersionInfo ServerVerInfo = new();

    // Working tables of one check: bundle name to entry, for the server and (the storage's) the local list.
    internal Dictionary<string, BundleInfo> _webBundlesDic = new(StringComparer.Ordinal);
    internal Dictionary<string, BundleInfo> _localBundlesDic => _storage.LocalBundles;
    internal byte[] m_manifestBytes = [];

    /// <summary>The bundle's URL on every bundle origin, <see cref="WebUrl"/> first, then the mirrors in their order.</summary>
    internal IReadOnlyList<string> BundleWebUrls(string bundleName) =>
        [BundleName2WebUrl(bundleName), .. _mirrorWebUrls.Select(mirror => UpdateStorage.WebUrlOf(mirror, bundleName))];

    // The current update's base URL on each mirror of the content (set by the check).
    private string[] _mirrorWebUrls = [];

    /// <summary>
    /// Takes the mirrors of <paramref name="contentBaseUrl"/>: the update's base URL with that
    /// prefix replaced by each of <paramref name="mirrorBaseUrls"/>.
    /// </summary>
    internal void SetBundleMirrors(string contentBaseUrl, IEnumerable<string> mirrorBaseUrls)
    {
        _mirrorWebUrls = contentBaseUrl.Length > 0 && WebUrl.StartsWith(contentBaseUrl, StringComparison.Ordinal)
            ? mirrorBaseUrls.Select(mirror => mirror + WebUrl[contentBaseUrl.Length..]).ToArray()
            : [];
        foreach (var mirror in _mirrorWebUrls) Log.Info("Bundle mirror: " + mirror);
    }

    /// <summary>The one success test for finished web requests (<see cref="WebRequestCheck"/>).</summary>
    public static bool IsWebRequestSuccess(WebRequest? req) => WebRequestCheck.IsSuccess(req);

    /// <summary>Starts the process-wide instance and its update storage afresh, for tests that run several launches in one process.</summary>
    internal static void ResetInstance()
    {
        UpdateStorage.ResetInstance();
        instance = new HotUpdateManager();
    }
}
