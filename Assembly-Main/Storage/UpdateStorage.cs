using System.Text;
using Platform;

/// <summary>
/// The update directory (a writable per-user folder) and where everything of an update lives:
/// the local files and their URIs, the package directory, and the base URL of the current
/// update on the content server. It keeps the local version and the local bundle table, reads
/// and writes the local files, and wipes the directory when the installed package version
/// changes. One instance for the process; the configuration loads the local version through
/// it, the hot update and the bundle cache read its paths.
/// </summary>
internal sealed partial class UpdateStorage
{
    public const string HotUpdateDirName = "SelfUpdateFile";
    public const string GameVersionFileName = "GameVersion.txt";
    public const string BundleListFileName = "bundlelist.txt";
    public const string AssetListFileName = "assetlist.txt";
    public const string ManifestFileName = "MainManifest";
    public const string AgentPackageInfoFileName = "AgentPackageInfo.json";

    internal static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static UpdateStorage Instance { get; private set; } = new();

    /// <summary>Starts the process-wide instance afresh, for tests that run several launches in one process.</summary>
    internal static void ResetInstance() => Instance = new UpdateStorage();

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

    /// <summary>The update directory, also before <see cref="InitLocalPath"/> has computed the paths.</summary>
    public string UpdateDirectory => HotUpdatePath.Length > 0 ? HotUpdatePath : PathJoin.Join(Application.PersistentDataPath, HotUpdateDirName);

    /// <summary>The package directory, ending with "/", also before <see cref="InitLocalPath"/> has computed the paths.</summary>
    public string PackageDirectory => StreamingAssetsPath.Length > 0 ? StreamingAssetsPath : Application.StreamingAssetsPath + "/";

    /// <summary>
    /// The URL of <paramref name="name"/> under <paramref name="baseUrl"/>. Each "/"-separated
    /// segment of the name is escaped on its own, so a name is always the path it says ("?",
    /// "#", "%" and ".." stay part of a file name instead of starting a query, a fragment, an
    /// escape or a climb).
    /// </summary>
    public static string WebUrlOf(string baseUrl, string name) => PathJoin.Join(baseUrl, string.Join("/", name.Split('/').Select(Uri.EscapeDataString)));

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
}
