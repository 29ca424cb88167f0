using AssemblyMain.Tests.Support;
using Platform;

namespace AssemblyMain.Tests.HotUpdate;

/// <summary>
/// The log lines of the update check and the bundle download, each as written: debug-log lines
/// only while the configuration turns debugging on, engine-log lines always. Placeholders:
/// {package} is the platform's package URL, {res} the update folder's URL, {local} the update
/// directory's path and {localList} the local bundle list's URI.
/// </summary>
public sealed class UpdateLogTests : UpdateCheckTest
{
    private int _logStart;

    protected override int? MaxConcurrentDownloads => 1;

    /// <summary>Scenario, line, level and whether it is written with debugging off too.</summary>
    public static readonly (string Scenario, string Line, LogLevel Level, bool Always)[] Lines =
    [
        ("a second update", "从服务器下载 hotUpdate.txt: {package}hotUpdate.txt", LogLevel.Info, false),
        ("a second update", "从服务器下载 GameVersion.txt: {res}GameVersion.txt", LogLevel.Info, false),
        ("a second update", "<color=#FF51FF>Server 版本：GameVersion: 1.0.0, PackageVersion: 2</color>", LogLevel.Info, false),
        ("a second update", "<color=#FF51FF>ServerVerInfo 版本：GameVersion: 1.0.0, PackageVersion: 2</color>", LogLevel.Info, false),
        ("a second update", "<color=#FF51FF>PackageVerInfo 版本：1.0.0</color>", LogLevel.Info, false),
        ("a second update", "<color=#FF51FF>versionChanged: False</color>", LogLevel.Info, false),
        ("a second update", "从服务器下载 bundlelist.txt: {res}bundlelist.txt", LogLevel.Info, false),
        ("a second update", "从服务器下载 assetlist.txt: {res}assetlist.txt", LogLevel.Info, false),
        ("a second update", "从服务器下载 MainManifest: {res}MainManifest", LogLevel.Info, false),
        ("a second update", "加载 Local BundleList: {localList}", LogLevel.Info, false),
        ("a second update", "需要更新的资源数: 1", LogLevel.Info, false),
        ("a second update", "需要下载更新:0.01MB", LogLevel.Info, false),
        ("a second update", "remove bundle Count: 1", LogLevel.Info, true),
        ("a second update", "remove bundle: main_b", LogLevel.Info, true),
        ("a second update", "Begin Download:{res}main_a", LogLevel.Info, false),
        // The line names how the transfer ended after the URL.
        ("a second update", "End Download: {res}main_a (stored)", LogLevel.Info, false),
        ("an unchanged list", "需要更新的资源数: 0", LogLevel.Info, false),
        ("an unchanged list", "无需更新", LogLevel.Info, false),
        ("an unchanged list", "remove bundle Count: 0", LogLevel.Info, true),
        ("a served bundle shorter than listed, retried once", "下载的数据大小与文件大小不匹配", LogLevel.Error, false),
        ("a served bundle shorter than listed, retried once", "用户请求重试...", LogLevel.Warning, false),
        ("a bundle that cannot be written", "写入本地文件失败: {error}, path={local}main_a", LogLevel.Error, false),
    ];

    public static TheoryData<string, bool> Scenarios() => LogTable.Scenarios(Lines);

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Each_line_is_written_as_given_on_its_channel(string scenario, bool debugging)
    {
        PublishConfig(appConfig: AppConfigJson(isDebug: debugging));
        var error = Run(scenario);

        LogTable.AssertWritten(Lines, scenario, debugging, LogLines.Lines.Skip(_logStart), line => Expand(line, error));
    }

    /// <summary>Runs the scenario's check (after an earlier update where it needs one); returns the message of a write failure.</summary>
    private string Run(string scenario)
    {
        switch (scenario)
        {
            case "a second update":
                Update.Add("main_a").Add("main_b", seed: 2).Publish();
                RunCheck();
                Update.Remove("main_a").Remove("main_b").Add("main_a", seed: 3);
                Update.ResVersion = "2";
                Update.Publish();
                RestartAndForgetTheLog();
                RunCheck();
                return "";
            case "an unchanged list":
                Update.Add("main_a").Publish();
                RunCheck();
                RestartAndForgetTheLog();
                RunCheck();
                return "";
            case "a served bundle shorter than listed, retried once":
                Update.Add("main_a").Publish();
                var served = Path.Combine(Update.Location, "main_a");
                File.WriteAllBytes(served, File.ReadAllBytes(served)[..9000]);
                var answers = 0;
                Answer = _ => ++answers == 1;
                RunCheck();
                return "";
            case "a bundle that cannot be written":
                Update.Add("main_a").Publish();
                LoadConfiguration();
                // A folder where the bundle's file goes (after the first start's wipe): the file cannot be put there.
                Directory.CreateDirectory(LocalFile("main_a"));
                RunCheck();
                return LogLines.Lines.Select(l => l.Message).FirstOrDefault(m => m.StartsWith("写入本地文件失败: ", StringComparison.Ordinal)) is { } written
                    ? written["写入本地文件失败: ".Length..written.LastIndexOf(", path=", StringComparison.Ordinal)]
                    : "(none)";
            default:
                throw new ArgumentException(scenario);
        }
    }

    private void RestartAndForgetTheLog()
    {
        RestartLauncher();
        _logStart = LogLines.Lines.Count;
    }

    private string Expand(string line, string error)
    {
        var package = AppConfig.Instance.WebABPackagePlatformUrl;
        return line
            .Replace("{package}", package, StringComparison.Ordinal)
            .Replace("{res}", package + Update.FolderName + "/", StringComparison.Ordinal)
            .Replace("{localList}", Manager.BundleListLocalUri, StringComparison.Ordinal)
            .Replace("{local}", UpdateDirectory + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            .Replace("{error}", error, StringComparison.Ordinal);
    }
}
