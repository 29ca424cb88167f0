using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Platform;

public partial class AppConfig
{
    private const string AppConfigUrlFormat = "{0}/Dorv{1}/json/{2}/AppConfig.json?time={3}";
    private const string GlobalConfigUrlFormat = "{0}/Dorv{1}/GlobalConfig.json?time={2}";
    private static readonly CompositeFormat s_appConfigUrl = CompositeFormat.Parse(AppConfigUrlFormat);
    private static readonly CompositeFormat s_globalConfigUrl = CompositeFormat.Parse(GlobalConfigUrlFormat);

    private const string PackageBrokenMessage = "软件包异常，请联系客服";
    private const string AppConfigMissingMessage = "获取配置信息失败";
    private const string AppConfigWrongMessage = "获取到的配置信息异常";
    private const string GlobalConfigMissingMessage = "获取通用配置信息失败";

    private readonly RequestLimits _requestLimits;
    private readonly MirrorRace _appConfigRace;
    private readonly MirrorRace _globalConfigRace = new(GlobalConfigRejection);

    /// <summary>The clock of the configuration's and the notice's stall limits and of the addresses' time stamps; tests hand in a fake one.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    private RequestLimits Limits => _requestLimits with { Clock = Clock };

    // Answers of the current batch that arrived but were not this agent's configuration.
    private int _wrongAnswers;

    /// <summary>
    /// Stepped task that fills the record at start-up: the packaged agent information, the local
    /// version, the per-version and the global configuration (each asked of every base URL at
    /// once, the first good answer wins), then the notice. A failure calls
    /// <paramref name="failedCallback"/> once with the message for the user and ends the task.
    /// After one complete load it ends at once.
    /// </summary>
    public IEnumerator LoadConfig(Action<string> failedCallback)
    {
        if (isLoaded) yield break;

        var agentText = LoadTxt("AgentPackageInfo");
        Log.Info("OMRK =====> agentPackageInfo: " + agentText);
        if (agentText.Length == 0)
        {
            Log.Error("AgentPackageInfo.json File Missed!");
            failedCallback(PackageBrokenMessage);
            yield break;
        }
        var package = ReadJson<AgentPackageInfo>(agentText, UpdateStorage.AgentPackageInfoFileName);
        if (package is null || string.IsNullOrEmpty(package.Agent) || string.IsNullOrEmpty(package.AppVersion))
        {
            Log.Error("AgentPackageInfo.json holds no agent code or no app version.");
            failedCallback(PackageBrokenMessage);
            yield break;
        }
        Agent = package.Agent;
        AppVersion = package.AppVersion;
        Log.Info("OMRK =====> Agent: " + Agent);

        yield return UpdateStorage.Instance.LoadLocalVersion(AppVersion, local => ResVersion = local.ResVersion);
        Log.Info("OMRK =====> AppVersion: " + AppVersion);
        Log.Info("OMRK =====> ResVersion: " + ResVersion);

        failedCount = 0;
        _wrongAnswers = 0;
        svrAppConfigStr = "";
        failedCount += _appConfigRace.Start(SvrConfigUrlArr.Select(baseUrl => string.Format(CultureInfo.InvariantCulture, s_appConfigUrl, baseUrl, AppVersion, Agent, Clock.GetLocalNow().Millisecond)), Limits, OnReqSvrConfigComplete);
        yield return new WaitUntil(() => svrAppConfigStr.Length > 0 || failedCount >= SvrConfigUrlArr.Length);
        if (svrAppConfigStr.Length == 0)
        {
            failedCallback(_wrongAnswers > 0 ? AppConfigWrongMessage : AppConfigMissingMessage);
            yield break;
        }

        Log.Info("OMRK =====> svrAppConfigStr: \n" + svrAppConfigStr);
        if (ReadJson<AppConfigData>(svrAppConfigStr, "AppConfig.json") is not { } data)
        {
            failedCallback(AppConfigWrongMessage);
            yield break;
        }

        if (Application.Platform == RuntimePlatform.MacOS)
        {
            IsUnderReview = IsCurVersionUnderReview(data.UnderReviewVersionMacOS);
            Log.Info("UR_VersionMacOS: " + data.UnderReviewVersionMacOS);
        }
        else
        {
            IsUnderReview = IsCurVersionUnderReview(data.UnderReviewVersion);
            Log.Info("UR_Version: " + data.UnderReviewVersion);
        }
        Log.Info("IsUnderReview: " + (IsUnderReview ? "True" : "False"));

        IsDebug = data.IsDebug;
        WebABUrl = data.WebABUrl ?? "";
        WebABMirrors = (data.WebABMirrors ?? []).Where(IsHttpUrl).ToArray();
        WebABPackagePlatformUrl = WebABUrl + AppVersion + "/Package/" + GetPlatformName() + "/";

        failedCount = 0;
        failedCount += _globalConfigRace.Start(SvrConfigUrlArr.Select(baseUrl => string.Format(CultureInfo.InvariantCulture, s_globalConfigUrl, baseUrl, AppVersion, Clock.GetLocalNow().Millisecond)), Limits, OnReqGlobalConfigComplete);
        yield return new WaitUntil(() => svrGlobalConfigStr.Length > 0 || failedCount >= SvrConfigUrlArr.Length);
        if (svrGlobalConfigStr.Length == 0)
        {
            failedCallback(GlobalConfigMissingMessage);
            yield break;
        }
        Log.Info("OMRK =====> svrGlobalConfigStr: \n" + svrGlobalConfigStr);

        yield return GetNotice();
        isLoaded = true;
    }

    /// <summary>The text of the built-in text resource <paramref name="path"/>, or "" when there is none.</summary>
    public string LoadTxt(string path)
    {
        try
        {
            return Resources.Load<TextAsset>(path)?.Text ?? "";
        }
        catch (Exception e)
        {
            Log.Error("LoadTxt exception: " + e.Message);
            return "";
        }
    }

    /// <summary>
    /// Completion of one AppConfig.json request: the first good answer that is this agent's
    /// configuration is kept; anything else counts as failed, so another mirror's answer can still win.
    /// </summary>
    public void OnReqSvrConfigComplete(AsyncOperation operation)
    {
        switch (_appConfigRace.Judge(operation, svrAppConfigStr.Length > 0, out var text))
        {
            case MirrorAnswer.Won:
                svrAppConfigStr = text;
                break;
            case MirrorAnswer.Wrong:
                _wrongAnswers++;
                failedCount++;
                break;
            case MirrorAnswer.Failed:
                failedCount++;
                break;
        }
    }

    /// <summary>
    /// Completion of one GlobalConfig.json request, as <see cref="OnReqSvrConfigComplete"/>; an
    /// answer that is not JSON counts as failed.
    /// </summary>
    public void OnReqGlobalConfigComplete(AsyncOperation operation)
    {
        switch (_globalConfigRace.Judge(operation, svrGlobalConfigStr.Length > 0, out var text))
        {
            case MirrorAnswer.Won:
                svrGlobalConfigStr = text;
                break;
            case MirrorAnswer.Wrong or MirrorAnswer.Failed:
                failedCount++;
                break;
        }
    }

    private static string? GlobalConfigRejection(string text) => IsJson(text) ? null : "is not JSON";

    private string? NotThisAgentsConfiguration(string text)
    {
        var data = ReadJson<AppConfigData>(text, "AppConfig.json");
        if (data is null) return "is not JSON";
        return string.Equals(data.Agent, Agent, StringComparison.Ordinal) ? null : $"is the configuration of agent '{data.Agent}'";
    }

    /// <summary>Reads JSON into a record; text that is not JSON is logged and gives null.</summary>
    private static T? ReadJson<T>(string text, string origin) where T : class
    {
        try
        {
            return JsonReader.FromJson<T>(text, origin);
        }
        catch (FormatException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    // As lenient as the reader of the other configuration texts: comments and trailing commas pass.
    private static readonly JsonDocumentOptions s_lenientJson = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static bool IsJson(string text)
    {
        try
        {
            using var _ = JsonDocument.Parse(text, s_lenientJson);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool IsHttpUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
