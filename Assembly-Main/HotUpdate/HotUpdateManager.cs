using Platform;

/// <summary>
/// Keeps what updates bring in the update directory (a writable per-user folder) and knows
/// where everything lives: the local files, the package directory and the server folder of
/// the current update. One instance for the process.
/// </summary>
public partial class HotUpdateManager
{
    public const string HotUpdateDirName = "SelfUpdateFile";
    public const string SvrUpdatePathFileName = "hotUpdate.txt";
    public const string GameVersionFileName = "GameVersion.txt";
    public const string BundleListFileName = "bundlelist.txt";
    public const string AssetListFileName = "assetlist.txt";
    public const string ManifestFileName = "MainManifest";
    public const string AgentPackageInfoFileName = "AgentPackageInfo.json";

    /// <summary>Bundle-name prefixes that an update downloads, in this order.</summary>
    public static readonly List<string> MainAssetBundles = ["gamedll", "main", "free"];

    private static HotUpdateManager instance = new();

    public static HotUpdateManager Instance => instance;

    // One instance for the process; tests make their own.
    internal HotUpdateManager() { }

    /// <summary>Prefixes of the bundles the next check may download; the launch sequence fills it.</summary>
    public List<string> updateStrList = [];

    /// <summary>
    /// Whether an update may download <paramref name="bundleName"/>: its name begins with one
    /// of the prefixes of <see cref="updateStrList"/> (ordinal, so the letter case counts).
    /// </summary>
    internal bool IsInUpdateGroups(string bundleName) =>
        updateStrList.Exists(prefix => bundleName.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>The version read from the local "GameVersion.txt" (defaults until read).</summary>
    public VersionInfo LocalVerInfo = new();

    /// <summary>The version read from the server's "GameVersion.txt" by the update check.</summary>
    public VersionInfo ServerVerInfo = new();

    // Working tables of one check: bundle name to entry, for the server and the local list.
    internal Dictionary<string, BundleInfo> _webBundlesDic = new(StringComparer.Ordinal);
    internal Dictionary<string, BundleInfo> _localBundlesDic = new(StringComparer.Ordinal);
    internal byte[] m_manifestBytes = [];

    /// <summary>The update directory: the persistent data path joined with "SelfUpdateFile".</summary>
    public string HotUpdatePath { get; private set; } = "";

    /// <summary>The package directory, ending with "/".</summary>
    public string StreamingAssetsPath { get; private set; } = "";

    /// <summary>Base URL of the current update on the content server; the package directory before the first check.</summary>
    public string WebUrl { get; private set; } = "";

    public string BundleListWebUrl { get; private set; } = "";
    public string AssetListWebUrl { get; private set; } = "";
    public string ManifestWebUrl { get; private set; } = "";

    public string BundleListLocalUri { get; private set; } = "";
    public string AssetListLocalUri { get; private set; } = "";
    public string ManifestLocalUri { get; private set; } = "";
    public string LocalVersionFileUri { get; private set; } = "";

    /// <summary>Where a downloaded application package would go; nothing here writes it.</summary>
    public string DownloadedAppFilePath { get; private set; } = "";

    /// <summary>The empty file that marks the update directory as belonging to the installed package version.</summary>
    public string VersionMarkFilePath { get; private set; } = "";

    /// <summary>Computes every local path and URL, creates the update directory and points <see cref="WebUrl"/> at the package directory.</summary>
    public void InitLocalPath()
    {
        HotUpdatePath = PathJoin.Join(Application.PersistentDataPath, HotUpdateDirName);
        StreamingAssetsPath = Application.StreamingAssetsPath + "/";

        var directoryUri = FileUri(HotUpdatePath);
        BundleListLocalUri = PathJoin.Join(directoryUri, BundleListFileName);
        AssetListLocalUri = PathJoin.Join(directoryUri, AssetListFileName);
        ManifestLocalUri = PathJoin.Join(directoryUri, ManifestFileName);
        LocalVersionFileUri = PathJoin.Join(directoryUri, GameVersionFileName);
        DownloadedAppFilePath = PathJoin.Join(PathJoin.Join(Application.PersistentDataPath, "shareData"), "updateApk.apk");

        SetWebUrl(StreamingAssetsPath);

        Log.Info("<color=#FF51FF>LocalPath......" + HotUpdatePath + "</color>");
        Log.Info("<color=#FF51FF>StreamingAssetsPath......" + StreamingAssetsPath + "</color>");
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "<color=#FF51FF>LocalVersionFilePath......{0}</color>", LocalVersionFileUri));

        // Last, so that every path is known even when the directory cannot be made.
        Directory.CreateDirectory(HotUpdatePath);
    }

    public void SetWebUrl(string url)
    {
        WebUrl = url;
        BundleListWebUrl = PathJoin.Join(url, BundleListFileName);
        AssetListWebUrl = PathJoin.Join(url, AssetListFileName);
        ManifestWebUrl = PathJoin.Join(url, ManifestFileName);
        Log.Info("<color=#FF51FF>WebUrl：" + url + "</color>");
    }

    /// <summary>
    /// The bundle's URL under <see cref="WebUrl"/>. Each "/"-separated segment of the name is
    /// escaped on its own, so a name is always the path it says ("?", "#", "%" and ".." stay
    /// part of a file name instead of starting a query, a fragment, an escape or a climb).
    /// </summary>
    public string BundleName2WebUrl(string bundleName) => PathJoin.Join(WebUrl, EscapedPath(bundleName));

    /// <summary>The bundle's URL on every bundle origin, <see cref="WebUrl"/> first, then the mirrors in their order.</summary>
    internal IReadOnlyList<string> BundleWebUrls(string bundleName)
    {
        var path = EscapedPath(bundleName);
        return [PathJoin.Join(WebUrl, path), .. _mirrorWebUrls.Select(mirror => PathJoin.Join(mirror, path))];
    }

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

    private static string EscapedPath(string name) => string.Join("/", name.Split('/').Select(Uri.EscapeDataString));

    /// <summary>The one success test for finished web requests (<see cref="WebRequestCheck"/>).</summary>
    public static bool IsWebRequestSuccess(WebRequest? req) => WebRequestCheck.IsSuccess(req);

    /// <summary>The plain file path of a local file URI (or the text itself when it is a path).</summary>
    public static string LocalPathOf(string fileUri) =>
        Uri.TryCreate(fileUri, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : fileUri;

    /// <summary>
    /// The file URI of a local path. Each segment is escaped on its own: handed a plain path,
    /// <see cref="Uri"/> would read a "%41" inside a folder name as an escape and point elsewhere.
    /// </summary>
    private static string FileUri(string path)
    {
        var segments = Path.GetFullPath(path).Replace('\\', '/').Split('/')
            .Select((segment, i) => i == 0 && segment.EndsWith(':') ? segment : Uri.EscapeDataString(segment));
        var joined = string.Join("/", segments);
        return "file://" + (joined.StartsWith('/') ? "" : "/") + joined;
    }

    /// <summary>Starts the process-wide instance afresh, for tests that run several launches in one process.</summary>
    internal static void ResetInstance() => instance = new HotUpdateManager();
}
