using System.Collections;
using System.Globalization;
using Platform;

// Login: the host's authorization, then the OAuth chain code -> token -> refresh -> user info.
public partial class WXUtils
{
    // An OAuth answer is a small JSON object; anything bigger is not one.
    private const long MaxAnswerBytes = 1024 * 1024;

    /// <summary>Keeps <paramref name="callback"/> (replacing any earlier one) and asks the host for an authorization.</summary>
    public void OnWXLogin(Action<WXLoginData> callback)
    {
        wxLoginCallback = callback;
        CallHost("Login", nameof(WXLoginSuccess), nameof(WXLoginFailed));
    }

    /// <summary>Host reply: the authorization code.</summary>
    public void WXLoginSuccess(string code) =>
        Report(new WXLoginData { code = WXLoginResultCode.Success, message = code });

    /// <summary>Host reply: the error code as decimal text. Any other text is a format error and calls nothing.</summary>
    public void WXLoginFailed(string code)
    {
        if (!int.TryParse(code, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            Log.Error($"WXUtils: WXLoginFailed: \"{Shortened(code)}\" is not a decimal error code; no login callback.");
            return;
        }
        var name = Enum.IsDefined(typeof(WXErrCode), number) ? ((WXErrCode)number).ToString() : "";
        Report(new WXLoginData { code = WXLoginResultCode.AuthFailed, message = name });
    }

    /// <summary>Stepped task: exchanges an authorization code for tokens, then runs the refresh step.</summary>
    public IEnumerator GetWXData(string code)
    {
        var url = OAuthAddress("/sns/oauth2/access_token",
            ("appid", Settings.AppID), ("secret", Settings.AppSecret), ("code", code), ("grant_type", "authorization_code"));
        if (Settings.AppSecret.Length == 0)
            Log.Warning($"WXUtils: no application secret is configured ({BridgeSettings.AppSecretVariable} or {BridgeSettings.AppSecretFileName}); the token request goes without one.");
        using var request = Send(url);
        yield return request.SendWebRequest();
        if (!WebRequestCheck.IsSuccess(request))
        {
            Report(Failure(WXLoginResultCode.GetWXDataFailed, request));
            yield break;
        }
        var data = JsonReader.FromJson<WXData>(request.Text, "the access token answer");
        StartCoroutine(RefreshWXAccessToken(data.refresh_token!));
    }

    /// <summary>Stepped task: refreshes the access token, tells the host the user's open id, then runs the user-info step.</summary>
    public IEnumerator RefreshWXAccessToken(string refresh_token)
    {
        var url = OAuthAddress("/sns/oauth2/refresh_token",
            ("appid", Settings.AppID), ("grant_type", "refresh_token"), ("refresh_token", refresh_token));
        using var request = Send(url);
        yield return request.SendWebRequest();
        if (!WebRequestCheck.IsSuccess(request))
        {
            Report(Failure(WXLoginResultCode.RefreshWXAccessTokenFailed, request));
            yield break;
        }
        var data = JsonReader.FromJson<WXData>(request.Text, "the refresh token answer");
        CallHost("SetWXOpenID", data.openid);
        StartCoroutine(GetWXUserInfo(data));
    }

    /// <summary>Stepped task: reads the user's profile and ends the login with it.</summary>
    public IEnumerator GetWXUserInfo(WXData wxData)
    {
        var url = OAuthAddress("/sns/userinfo", ("access_token", wxData.access_token), ("openid", wxData.openid));
        using var request = Send(url);
        yield return request.SendWebRequest();
        if (!WebRequestCheck.IsSuccess(request))
        {
            Report(Failure(WXLoginResultCode.GetWXUserInfoFailed, request));
            yield break;
        }
        var text = request.Text;
        Log.Info(LogRedaction.Redact(text));
        var userInfo = JsonReader.FromJson<WXUserInfo>(text, "the user info answer");
        Report(new WXLoginData { code = WXLoginResultCode.Success, message = "", wxData = wxData, wxUserInfo = userInfo });
    }

    private void Report(WXLoginData data)
    {
        if (wxLoginCallback is null)
        {
            Log.Info($"WXUtils: login result {data.code} dropped: no login callback is registered.");
            return;
        }
        wxLoginCallback(data);
    }

    private static WXLoginData Failure(WXLoginResultCode code, WebRequest request) =>
        new() { code = code, message = request.Error ?? "" };

    private WebRequest Send(string url)
    {
        var request = WebRequest.Get(url);
        request.StallSeconds = Math.Max(0, Settings.RequestStallSeconds);
        request.TimeProvider = Clock;
        request.MaxBodyBytes = MaxAnswerBytes;
        return request;
    }

    private string OAuthAddress(string path, params (string Name, string? Value)[] query) =>
        Settings.OAuthUrl + path + "?" + string.Join("&", query.Select(p => p.Name + "=" + Uri.EscapeDataString(p.Value ?? "")));

    private static string Shortened(string? text) =>
        text is null ? "" : new string(text.Take(64).Select(c => char.IsControl(c) ? '?' : c).ToArray()) + (text.Length > 64 ? "..." : "");
}
