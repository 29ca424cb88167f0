using System.Globalization;

namespace AssemblyMain.Tests.Support;

/// <summary>A launch screen that writes down every call it gets, in order, and keeps the actions handed to it.</summary>
public sealed class RecordingLaunchUI : LaunchUIBase
{
    private readonly List<string> _calls = [];

    /// <summary>
    /// Returns a copy, so a list taken earlier does not grow with later calls.
    /// </summary>
    public IReadOnlyList<string> Calls => _calls.ToArray();

    /// <summary>When set, the screen agrees to the terms as soon as it is asked.</summary>
    public bool AgreeAtOnce { get; set; }

    /// <summary>While set, the screen keeps the main scene from replacing it.</summary>
    public bool HoldsScene { get; set; }

    public override bool CanSwitchScene => !HoldsScene;

    /// <summary>
    /// These four stay null until the first matching call, and each further call overwrites them.
    /// </summary>
    public string? LastErrorMessage { get; private set; }
    public Action? LastRetry { get; private set; }
    public Action? LastRetryCancel { get; private set; }
    public Action? LastRetryConfirm { get; private set; }

    /// <summary>The calls without their arguments, each run of the same call written once.</summary>
    public IReadOnlyList<string> CallNames()
    {
        // Only neighbouring repeats collapse: progress 0.1, progress 0.5, `OnBeginLoadScene`,
        // progress 1 gives three names when the progress calls are the same method.
        var names = new List<string>();
        foreach (var call in _calls)
        {
            var name = call.Split('(')[0];
            if (names.Count == 0 || names[^1] != name) names.Add(name);
        }
        return names;
    }

    /// <summary>
    /// The added parenthesis keeps `OnBeginLoadScene` from also counting `OnBeginLoadSceneBundle`;
    /// a full text with its arguments matches through the equality.
    /// </summary>
    public int Count(string call) => _calls.Count(c => c == call || c.StartsWith(call + "(", StringComparison.Ordinal));

    public override void SetVersionInfo(string version) => Record($"SetVersionInfo({version})");

    public override void OnFirstOpen()
    {
        Record("OnFirstOpen");
        // Clearing the flag is how consent is given; without `AgreeAtOnce` the test has to clear
        // it itself.
        if (AgreeAtOnce) AppConfig.Instance.IsFirstOpen = false;
    }

    public override void OnEscBtnDown() => Record("OnEscBtnDown");
    public override void OnHotUpdateBegin() => Record("OnHotUpdateBegin");
    public override void OnHotUpdateFinish() => Record("OnHotUpdateFinish");

    public override void OnAskRetry(HotUpdateStateType failedType, Action onCancel, Action onConfirm)
    {
        Record($"OnAskRetry({failedType})");
        LastRetryCancel = onCancel;
        LastRetryConfirm = onConfirm;
    }

    public override void OnHotUpdateFailed(HotUpdateStateType failedType) => Record($"OnHotUpdateFailed({failedType})");
    public override void OnBeginLoadSceneBundle() => Record("OnBeginLoadSceneBundle");
    public override void RefreshLoadSceneBundleProgress(float progress) => Record($"RefreshLoadSceneBundleProgress({F(progress)})");
    public override void OnBeginLoadScene() => Record("OnBeginLoadScene");
    public override void RefreshLoadSceneProgress(float totalProgress) => Record($"RefreshLoadSceneProgress({F(totalProgress)})");

    public override void ErrorTips(string msg, Action retry)
    {
        Record($"ErrorTips({msg})");
        LastErrorMessage = msg;
        LastRetry = retry;
    }

    private void Record(string call) => _calls.Add(call);

    /// <summary>
    /// The invariant culture records 0.5 as `0.5` on every machine, never as `0,5`.
    /// </summary>
    private static string F(float value) => value.ToString(CultureInfo.InvariantCulture);
}
