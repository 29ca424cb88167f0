using AssemblyMain.Tests.Support;
using Platform;

namespace AssemblyMain.Tests.GameCode;

/// <summary>
/// The log lines of the launch's last stages, each as written: the game code lines go to the
/// engine log always, the update outcomes to the debug log only while debugging is on.
/// {aot} is the metadata module's name, {missing} the missing module's.
/// </summary>
public sealed class GameCodeLogTests : LauncherTest
{
    // A module of one name loads once per process: each run names its own.
    private readonly string _aot = EmittedModule.UniqueName("Aot");
    private readonly string _missing = EmittedModule.UniqueName("Missing");

    /// <summary>Scenario, line, level and whether it is written with debugging off too.</summary>
    public static readonly (string Scenario, string Line, LogLevel Level, bool Always)[] Lines =
    [
        ("a launch into the game", "UpdateProgress:NoUpdate", LogLevel.Info, false),
        ("a launch into the game", "获取需要动态加载的dll文件列表: ", LogLevel.Info, true),
        ("a launch into the game", "TestGame.bytes", LogLevel.Info, true),
        ("a launch into the game", "动态加载DLL：   TestGame.bytes", LogLevel.Info, true),
        ("a launch into the game", "动态加载DLL成功：   TestGame.bytes", LogLevel.Info, true),
        ("a launch into the game", "LoadMetadataForAOTAssembly:{aot}. ret:Ok", LogLevel.Info, true),
        ("a launch with a module missing", "{missing}.bytes", LogLevel.Info, true),
        ("a launch with a module missing", "动态加载DLL：   {missing}.bytes", LogLevel.Info, true),
        ("a launch with a module missing", "动态加载DLL失败：   {missing}.bytes", LogLevel.Error, true),
    ];

    public static TheoryData<string, bool> Scenarios() => LogTable.Scenarios(Lines);

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Each_line_is_written_as_given_on_its_channel(string scenario, bool debugging)
    {
        ConsentGivenFor(DefaultVersion);
        PublishConfig(appConfig: AppConfigJson(isDebug: debugging));
        var game = scenario == "a launch into the game"
            ? GameContent.Standard(aot: [_aot]).Asset(GameContent.CodeBundle, $"GameDll/{_aot}.bytes", EmittedModule.Named(_aot))
            : GameContent.Standard(hotfix: ["TestGame", _missing]);
        InstallGame(game);
        var (_, screen) = CreateLaunchScene(withGame: false);

        RunUntil(() => SceneManager.ActiveSceneName == "MainScene" || screen.LastErrorMessage is not null, "the launch to settle");

        LogTable.AssertWritten(Lines, scenario, debugging, LogLines.Lines, line => line.Replace("{aot}", _aot, StringComparison.Ordinal).Replace("{missing}", _missing, StringComparison.Ordinal));
    }
}
