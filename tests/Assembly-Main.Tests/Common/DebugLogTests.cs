using AssemblyMain.Tests.Support;
using Platform;

namespace AssemblyMain.Tests.Common;

public sealed class DebugLogTests : LauncherTest
{
    [Fact]
    public void Nothing_is_written_or_formatted_while_debugging_is_off()
    {
        var before = LogLines.Lines.Count;

        DebugLog.Log("x {0}", 1);
        DebugLog.LogWarning("unbalanced { brace");
        DebugLog.LogError("{0}");
        DebugLog.LogByTag("T", "y");

        Assert.Equal(before, LogLines.Lines.Count);
    }

    [Fact]
    public void With_debugging_on_each_level_is_written_with_its_arguments()
    {
        AppConfig.Instance.IsDebug = true;

        DebugLog.Log("info {0} {1}", 1, "a");
        DebugLog.LogWarning("warn {0}", 2.5);
        DebugLog.LogError("error");
        DebugLog.LogByTag("Net", "tagged {0}", 3);

        Assert.Contains(new LogLine(LogLevel.Info, "info 1 a"), LogLines.Lines);
        Assert.Contains(new LogLine(LogLevel.Warning, "warn 2.5"), LogLines.Lines);
        Assert.Contains(new LogLine(LogLevel.Error, "error"), LogLines.Lines);
        Assert.Contains(new LogLine(LogLevel.Info, "#Net#tagged 3"), LogLines.Lines);
    }

    [Fact]
    public void A_configuration_with_debugging_on_switches_the_log_on()
    {
        PublishConfig(appConfig: AppConfigJson(isDebug: true));
        ConsentGivenFor(DefaultVersion);
        Assert.False(DebugLog.m_enableLog);

        var (_, screen) = CreateLaunchScene();
        RunUntil(() => screen.Count("RefreshLoadSceneProgress") > 0, "the launch");

        Assert.True(DebugLog.m_enableLog);
        Assert.True(LogLines.Contains(LogLevel.Info, "UpdateProgress:NoUpdate"));
    }
}
