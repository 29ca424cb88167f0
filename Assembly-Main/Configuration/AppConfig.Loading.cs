using System.Collections;
using System.Globalization;
using System.Text.Json;
using Platform;

public partial class AppConfig
{
    private const string AppConfigUrlFormat = "{0}/Dorv{1}/json/{2}/AppConfig.json?time={3}";
    private const string GlobalConfigUrlFormat = "{0}/Dorv{1}/GlobalConfig.json?time={2}";

    private const string PackageBrokenMessage = "软件包异常，请联系客服";
    private const string AppConfigMissingMessage = "获取配置信息失败";
    private const string AppConfigWrongMessage = "获取到的配置信息异常";
    private const string GlobalConfigMissingMessage = "获取通用配置信息失败";

    // Requests of the batch in flight. An answer from an earlier batch (a mirror still busy
    // when a retry began) must neither be stored nor counted in the current one.
    private readonly HashSet<WebRequest> _batch = [];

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
        var package = ReadJson<AgentPackageInfo>(agentText, HotUpdateManager.AgentPackageInfoFileName);
        if (package is null || string.IsNullOrEmpty(package.Agent) || string.IsNullOrEmpty(package.AppVersion))
        {
            Log.Error("AgentPackageInfo.json holds no agent code or no app version.");
            failedCallback(PackageBrokenMessage);
            yield break;
        }
        Agent = package.Agent;
        AppVersion = package.AppVersion;
        Log.Info("OMRK =====> Agent: " + Agent);

        yield return HotUpdateManager.Instance.LoadLocalVersion();
        Log.Info("OMRK =====> AppVersion: " + AppVersion);
        Log.Info("OMRK =====> ResVersion: " + ResVersion);

        failedCount = 0;
        svrAppConfigStr = "";
        StartBatch(baseUrl => string.Format(CultureInfo.InvariantCulture, AppConfigUrlFormat, baseUrl, AppVersion, Agent, DateTime.Now.Millisecond), OnReqSvrConfigComplete);
        yield return new WaitUntil(() => svrAppConfigStr.Length > 0 || failedCount >= SvrConfigUrlArr.Length);
        if (svrAppConfigStr.Length == 0)
        {
            failedCallback(AppConfigMissingMessage);
            yield break;
        }

        Log.Info("OMRK =====> svrAppConfigStr: \n" + svrAppConfigStr);
        var data = ReadJson<AppConfigData>(svrAppConfigStr, "AppConfig.json");
        if (data is null || !string.Equals(data.Agent, Agent, StringComparison.Ordinal))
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
        WebABPackagePlatformUrl = WebABUrl + AppVersion + "/Package/" + GetPlatformName() + "/";

        failedCount = 0;
        StartBatch(baseUrl => string.Format(CultureInfo.InvariantCulture, GlobalConfigUrlFormat, baseUrl, AppVersion, DateTime.Now.Millisecond), OnReqGlobalConfigComplete);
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

    /// <summary>Completion of one AppConfig.json request: the first non-empty good answer is kept, anything else counts as failed.</summary>
    public void OnReqSvrConfigComplete(AsyncOperation operation)
    {
        if (TakeBatchAnswer(operation, svrAppConfigStr.Length > 0, mustBeJson: false) is { } text) svrAppConfigStr = text;
    }

    /// <summary>
    /// Completion of one GlobalConfig.json request, as <see cref="OnReqSvrConfigComplete"/>; an
    /// answer that is not JSON also counts as failed, so that another mirror's answer can still win.
    /// </summary>
    public void OnReqGlobalConfigComplete(AsyncOperation operation)
    {
        if (TakeBatchAnswer(operation, svrGlobalConfigStr.Length > 0, mustBeJson: true) is { } text) svrGlobalConfigStr = text;
    }

    /// <summary>
    /// Sends one request per base URL. Requests of an earlier batch still in flight are given
    /// up. A request that cannot be sent counts as failed at once, so that the wait for the
    /// batch always ends.
    /// </summary>
    private void StartBatch(Func<string, string> address, Action<AsyncOperation> onComplete)
    {
        foreach (var earlier in _batch) earlier.Abort();
        _batch.Clear();
        foreach (var baseUrl in SvrConfigUrlArr)
        {
            WebRequest? request = null;
            try
            {
                request = WebRequest.Get(address(baseUrl));
                var operation = request.SendWebRequest();
                _batch.Add(request);
                operation.Completed += onComplete;
            }
            catch (Exception e)
            {
                Log.Error("OMRK =====> SvrConfigUrl Exception: " + e.Message);
                if (request is not null)
                {
                    _batch.Remove(request);
                    request.Dispose();
                }
                failedCount++;
            }
        }
    }

    /// <summary>
    /// Judges one finished request of the current batch: returns its body when it is the
    /// first good, non-empty answer (and JSON, when <paramref name="mustBeJson"/>); counts it as
    /// failed otherwise. The request is released.
    /// </summary>
    private string? TakeBatchAnswer(AsyncOperation? operation, bool alreadyAnswered, bool mustBeJson)
    {
        var request = (operation as WebRequestOperation)?.Request;
        try
        {
            if (request is not null && !_batch.Remove(request)) return null;
            if (alreadyAnswered) return null;
            if (request is not null && HotUpdateManager.IsWebRequestSuccess(request))
            {
                var text = request.Text;
                if (text.Length == 0)
                    Log.Warning("The configuration answer is empty, url: " + request.Url);
                else if (mustBeJson && !IsJson(text))
                    Log.Warning("The configuration answer is not JSON, url: " + request.Url);
                else
                {
                    Log.Info("请求成功，保存配置, url: " + request.Url);
                    return text;
                }
            }
            failedCount++;
            return null;
        }
        finally
        {
            request?.Abort();
            request?.Dispose();
        }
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
}
