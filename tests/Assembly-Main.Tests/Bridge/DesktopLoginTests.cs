/*
 * Runs a login, and the host's other answers, against the desktop host instead of the scripted
 * one. InstallDesktopHost swaps the host in before StartBridge, because the bridge registers with
 * the current host in its first frame. The code then arrives either through the browser's redirect
 * or straight from the settings, and Login starts the OAuth chain with it. Both stages report to
 * the same callback, so _results holds the code first and the end of the chain second.
 */
using Platform;

namespace AssemblyMain.Tests.Bridge;

/// <summary>
/// The login as a desktop player runs it: the desktop host made from the package's settings
/// opens the authorization page, whose redirect the browser (an HTTP client) follows back to
/// the host's loopback listener; the game code then runs the OAuth chain.
/// </summary>
public sealed class DesktopLoginTests : BridgeTest
{
    /// <summary>
    /// Following redirects is what carries the code from the authorization page to the loopback
    /// listener; without it the login would never be answered. The proxy is off so that loopback
    /// requests go out directly.
    /// </summary>
    private readonly HttpClient _browser = new(new SocketsHttpHandler { AllowAutoRedirect = true, UseProxy = false });
    private readonly List<WXLoginData> _results = [];

    public override async Task DisposeAsync()
    {
        _browser.Dispose();
        await base.DisposeAsync();
    }

    private DesktopHostActivity InstallDesktopHost()
    {
        var host = WXUtils.Instance.Settings.CreateDesktopHost(url =>
        {
            // The task is discarded so that the opener returns at once; the code comes back later
            // through the listener, not through this response.
            _ = _browser.GetAsync(url);
            return true;
        });
        HostActivity.Current = host;
        return host;
    }

    /// <summary>Game code: after the host's code, the chain.</summary>
    private void Login(WXUtils bridge) => bridge.OnWXLogin(result =>
    {
        _results.Add(result);
        // Success arrives twice: with the code, when wxData is null, and at the end of the chain,
        // when it is filled. Without the null check the final result would start the chain again.
        if (result is { code: WXLoginResultCode.Success, wxData: null }) bridge.StartCoroutine(bridge.GetWXData(result.message!));
    });

    /// <summary>
    /// Status and body of the access token answer, then the code of the second result. Null stands
    /// for no second result, as with the cut-off JSON of the last row.
    /// </summary>
    public static TheoryData<int, string, WXLoginResultCode?> FirstAnswers => new()
    {
        { 200, """{"access_token":"AT1","expires_in":7200,"refresh_token":"RT1","openid":"OPENID1","scope":"snsapi_userinfo"}""", WXLoginResultCode.Success },
        { 200, """{"errcode":40029,"errmsg":"invalid code"}""", WXLoginResultCode.Success },
        { 500, """{"errcode":-1}""", WXLoginResultCode.GetWXDataFailed },
        { 200, """{"access_token":"AT1",""", null },
    };

    [Theory]
    [MemberData(nameof(FirstAnswers))]
    public void A_desktop_login_goes_through_the_browser_and_the_chain_ends_as_the_first_answer_says(int status, string body, WXLoginResultCode? end)
    {
        OAuth.Answer(OAuthTestServer.AccessTokenPath, status, body);
        using var host = InstallDesktopHost();
        var bridge = StartBridge();

        Login(bridge);
        // With an expected end, two results are enough; without one, the wait is for the single
        // code result plus a logged error, as nothing else marks the end.
        RunUntil(() => _results.Count == (end is null ? 1 : 2) && (end is not null || LogLines.Lines.Any(l => l.Level == LogLevel.Error)), "the login");
        // Extra frames give an unwanted further callback time to show up before the counts are
        // checked.
        RunFrames(4);

        Assert.Equal(WXLoginResultCode.Success, _results[0].code);
        Assert.Equal("DESKTOP-CODE", _results[0].message);
        Assert.Equal("DESKTOP-CODE", Assert.Single(OAuth.Queries(OAuthTestServer.AccessTokenPath))["code"]);
        var authorize = Assert.Single(OAuth.Queries(OAuthTestServer.AuthorizePath));
        Assert.Equal(AppId, authorize["appid"]);
        Assert.StartsWith("http://127.0.0.1:", authorize["redirect_uri"].ToString());
        if (end is null)
        {
            Assert.Single(_results);
            return;
        }
        Assert.Equal(2, _results.Count);
        Assert.Equal(end, _results[1].code);
        if (end == WXLoginResultCode.Success) Assert.NotNull(_results[1].wxUserInfo);
    }

    [Fact]
    public void A_configured_code_logs_in_without_the_browser()
    {
        // Replaces the settings written by the base class, and has to come before
        // InstallDesktopHost, which makes the host from them.
        WriteBridgeSettings(loginCode: "KIOSK");
        using var host = InstallDesktopHost();
        var bridge = StartBridge();

        Login(bridge);
        RunUntil(() => _results.Count == 2, "the login");

        Assert.Equal("KIOSK", _results[0].message);
        Assert.Empty(OAuth.Queries(OAuthTestServer.AuthorizePath));
        Assert.Equal(WXLoginResultCode.Success, _results[1].code);
    }

    [Fact]
    public void Share_pay_and_market_answers_of_the_desktop_host_reach_the_bridge_by_name()
    {
        using var host = InstallDesktopHost();
        var bridge = StartBridge();
        var marketFailed = 0;

        bridge.OnWXShareWeb(new WXShareData { scene = WXShareSceneType.WXSceneTimeline, webpageUrl = "https://game.example.test/" });
        bridge.OnWXPay(new WXPayData { sign = "SIGNATURE" });
        bridge.goToAppMarket(["com.market.one"], () => marketFailed++);
        bridge.InstallApk("/tmp/game.apk");
        RunFrames(2);

        // Code -5 is the one a failed login names ERR_UNSUPPORT.
        Assert.True(LogLines.Contains(LogLevel.Info, "拉起微信 code:-5"));
        Assert.True(LogLines.Contains(LogLevel.Info, "支付结果 code:-5"));
        Assert.Equal(1, marketFailed);
        Assert.True(LogLines.Contains(LogLevel.Warning, "InstallApk refused"));
        // The payment's signature was passed in above and must not turn up in the log at any
        // level.
        Assert.DoesNotContain(LogLines.Lines, l => l.Message.Contains("SIGNATURE", StringComparison.Ordinal));
    }
}
