using AssemblyMain.Tests.Support;
using Platform;

namespace AssemblyMain.Tests.ResourceCache;

/// <summary>
/// The log lines of the bundle cache and the asset loading, each as written: debug-log lines
/// only while debugging is on, engine-log lines always. Placeholders: {update} is the update
/// directory with a trailing separator, {assetList} the asset list's URI.
/// </summary>
public sealed class CacheLogTests : ResourceCacheTest
{
    private const string Things = "main/things";
    private const string Shared = "main/shared";

    /// <summary>Scenario, line, level and whether it is written with debugging off too.</summary>
    public static readonly (string Scenario, string Line, LogLevel Level, bool Always)[] Lines =
    [
        // The bundle cache.
        ("the manifest and the asset map", "加载 MainManifest: {update}MainManifest", LogLevel.Info, false),
        ("the manifest and the asset map", "加载 AllGameAssetMap: {assetList}", LogLevel.Info, false),
        ("the manifest and the asset map", "加载 AllGameAssetMap 成功: 2", LogLevel.Info, false),
        ("a damaged manifest", "加载 MainManifest 失败: {update}MainManifest", LogLevel.Error, false),
        ("a missing asset list", "加载 AllGameAssetMap 失败", LogLevel.Error, false),
        ("a bundle only in the package", "热更新目录中不存在: {update}main/shared", LogLevel.Warning, false),
        // The asset loading.
        ("a load", "<color=green>从 AllGameAssetMap 中加载 path：</color>assets/extend/Text/a.txt", LogLevel.Info, true),
        ("a load", "Bundles to load: 2", LogLevel.Info, false),
        ("a load", "<color=#0096A0>LoadAsset path: </color>assets/extend/Text/a.txt", LogLevel.Info, true),
        ("a load of an unknown path", "LoadResourceSync fail, filename:Text/unknown.txt", LogLevel.Warning, false),
        ("an asynchronous load", "<color=#0096A0>bundleName: </color>main/things", LogLevel.Info, false),
        ("an asynchronous load", "Bundles to load: 2", LogLevel.Info, false),
        ("an asynchronous load", "<color=#0096A0>LoadAsset path: </color>assets/extend/Text/a.txt", LogLevel.Info, true),
        ("an asynchronous load", "load async :: CachedBundles.Count: 2", LogLevel.Warning, true),
        ("an asynchronous load of an unknown path", "load resource async fail, filename:Text/unknown.txt", LogLevel.Warning, false),
        ("an asynchronous load of an unknown path", "load async :: CachedBundles.Count: 0", LogLevel.Warning, true),
    ];

    public static TheoryData<string, bool> Scenarios() => LogTable.Scenarios(Lines);

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Each_line_is_written_as_given_on_its_channel(string scenario, bool debugging)
    {
        AppConfig.Instance.IsDebug = debugging;
        Run(scenario);

        LogTable.AssertWritten(Lines, scenario, debugging, LogLines.Lines, line => line
                .Replace("{update}", UpdateDirectory + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                .Replace("{assetList}", HotUpdateManager.Instance.AssetListLocalUri, StringComparison.Ordinal));
    }

    private void Run(string scenario)
    {
        switch (scenario)
        {
            case "the manifest and the asset map":
                Game().WriteTo(UpdateDirectory);
                Assert.Null(LoadManifest());
                break;
            case "a damaged manifest":
                Game().WriteTo(UpdateDirectory);
                File.WriteAllText(Path.Combine(UpdateDirectory, HotUpdateManager.ManifestFileName), "not a bundle");
                Assert.NotNull(LoadManifest());
                break;
            case "a missing asset list":
                Game().WriteTo(UpdateDirectory);
                File.Delete(Path.Combine(UpdateDirectory, HotUpdateManager.AssetListFileName));
                Assert.NotNull(LoadManifest());
                break;
            case "a bundle only in the package":
                Game().WriteTo(UpdateDirectory);
                Game().WriteTo(PackageDirectory);
                File.Delete(Path.Combine(UpdateDirectory, Shared));
                Assert.Null(LoadManifest());
                Assert.NotNull(Manager.LoadResourceSync<TextAsset>("Text/a.txt", false));
                break;
            case "a load":
                Game().WriteTo(UpdateDirectory);
                Assert.Null(LoadManifest());
                Assert.NotNull(Manager.LoadResourceSync<TextAsset>("Text/a.txt", false));
                break;
            case "a load of an unknown path":
                Game().WriteTo(UpdateDirectory);
                Assert.Null(LoadManifest());
                Assert.Null(Manager.LoadResourceSync<TextAsset>("Text/unknown.txt", false));
                break;
            case "an asynchronous load":
                Game().WriteTo(UpdateDirectory);
                Assert.Null(LoadManifest());
                Assert.NotNull(LoadAsync<TextAsset>("Text/a.txt"));
                break;
            case "an asynchronous load of an unknown path":
                Game().WriteTo(UpdateDirectory);
                Assert.Null(LoadManifest());
                Assert.Null(LoadAsync<TextAsset>("Text/unknown.txt"));
                break;
            default:
                throw new ArgumentException(scenario);
        }
    }

    /// <summary>"Text/a.txt" in a bundle that depends on the bundle of "Text/b.txt".</summary>
    private static GameContent Game() => new GameContent()
        .Asset(Things, "Text/a.txt", "a"u8.ToArray())
        .Asset(Shared, "Text/b.txt", "b"u8.ToArray())
        .Depends(Things, Shared);
}
