/*
 * Checks the two halves of a WXUtils login. In the first, the host answers Login and the
 * registered callback gets a code or an error name; in the second, GetWXData turns a code into
 * tokens and user data through requests to the OAuth test server. StartLogin comes first in most
 * tests because it registers the callback that fills _results. The chain is a coroutine and moves
 * only while frames run, so scripted server answers are set before it starts. Events holds host
 * calls and server requests in one list, which lets a test check their order across both.
 */
using Platform;

namespace AssemblyMain.Tests.Bridge;

/// <summary>
/// The callback's results. The number of entries tells how often it was called, which matters as
/// much as their content.
/// </summary>
public sealed class LoginTests : BridgeTest
{
    private readonly List<WXLoginData> _results = [];

    /// <summary>
    /// The frame inside StartBridge has to come before OnWXLogin, since host calls fail until the
    /// bridge is registered. The scripted host does not answer Login by itself, so a test sends the
    /// reply or starts the chain.
    /// </summary>
    private WXUtils StartLogin()
    {
        var bridge = StartBridge();
        bridge.OnWXLogin(_results.Add);
        return bridge;
    }

    /// <summary>Runs the chain from an authorization code until the server has nothing more coming and the frames are idle.</summary>
    private void RunChain(WXUtils bridge, string code, int expectedResults)
    {
        bridge.StartCoroutine(bridge.GetWXData(code));
        RunUntil(() => _results.Count >= expectedResults, "the login callback");
        // Extra frames let a second callback or a stray request surface, so a later Assert.Single
        // means exactly one and not merely one so far.
        RunFrames(4);
    }

    [Fact]
    public void The_first_frame_registers_the_application_and_the_reply_object_with_the_host()
    {
        StartBridge();

        var call = Assert.Single(Host.Calls);
        Assert.Equal("SetWXAppID", call.MethodName);
        Assert.Equal([AppId, "WXUtils"], call.Args);
    }

    /// <summary>
    /// No frame runs after the instance is created, so registration has not happened. The call ends
    /// in a logged error instead of an exception and does not reach the host.
    /// </summary>
    [Fact]
    public void A_host_call_before_the_first_frame_fails_with_a_logged_error()
    {
        var bridge = WXUtils.Instance;

        bridge.OnWXLogin(_results.Add);

        Assert.Empty(Host.Calls);
        Assert.True(LogLines.Contains(LogLevel.Error, "WXUtils: host call Login failed"));
    }

    [Fact]
    public void A_login_asks_the_host_and_its_code_reaches_the_callback_with_success()
    {
        // The host answers from inside the Login call, to the method named by its first argument,
        // WXLoginSuccess; the frame below gives the reply time to arrive.
        Host.When("Login", call => HostActivity.Reply("WXUtils", call.StringArg(0)!, "AUTH-CODE"));
        StartLogin();
        RunFrames(1);

        var login = Assert.Single(CallsAfterRegistration);
        Assert.Equal(["WXLoginSuccess", "WXLoginFailed"], login.Args);
        var result = Assert.Single(_results);
        Assert.Equal(WXLoginResultCode.Success, result.code);
        Assert.Equal("AUTH-CODE", result.message);
        // The host's reply only hands the code on; token and user data are filled by the chain,
        // which is not started here.
        Assert.Null(result.wxData);
        Assert.Null(result.wxUserInfo);
    }

    /// <summary>
    /// Codes -1 to -6 have names. Other integers, such as -7, 0 or +7 with its sign, still count as
    /// a failed authorization but carry an empty message.
    /// </summary>
    [Theory]
    [InlineData("-1", "ERR_COMM")]
    [InlineData("-2", "ERR_USER_CANCEL")]
    [InlineData("-3", "ERR_SENT_FAILED")]
    [InlineData("-4", "ERR_AUTH_DENIED")]
    [InlineData("-5", "ERR_UNSUPPORT")]
    [InlineData("-6", "ERR_BAN")]
    [InlineData("-7", "")]
    [InlineData("0", "")]
    [InlineData("+7", "")]
    public void A_failed_authorization_names_the_error_code(string reply, string expected)
    {
        var bridge = StartLogin();

        bridge.WXLoginFailed(reply);

        var result = Assert.Single(_results);
        Assert.Equal(WXLoginResultCode.AuthFailed, result.code);
        Assert.Equal(expected, result.message);
    }

    /// <summary>
    /// Near misses of an integer: surrounding spaces, a fraction, hex, a lone sign, null, and
    /// values beyond the int range, of which 99999999999 is the short one (the limit is
    /// 2147483647).
    /// </summary>
    public static TheoryData<string?> NotDecimal => new()
    {
        "abc", "", " -2", "-2 ", "1.5", "0x10", "99999999999", new string('9', 100_000), "-", null,
    };

    [Theory]
    [MemberData(nameof(NotDecimal))]
    public void A_failure_reply_that_is_not_a_decimal_integer_calls_nothing(string? reply)
    {
        var bridge = StartLogin();

        bridge.WXLoginFailed(reply!);

        Assert.Empty(_results);
        Assert.True(LogLines.Contains(LogLevel.Error, "is not a decimal error code"));
    }

    /// <summary>
    /// Unlike the direct calls above, this goes through HostActivity.Reply, so the garbage is
    /// handled inside a frame; the frames must still run to their end.
    /// </summary>
    [Fact]
    public void A_failure_reply_sent_by_the_host_as_a_message_with_garbage_calls_nothing_and_the_frame_goes_on()
    {
        StartLogin();

        HostActivity.Reply("WXUtils", "WXLoginFailed", "\u0000\u0001garbage");
        RunFrames(2);

        Assert.Empty(_results);
    }

    /// <summary>
    /// The code is opaque to the bridge: neither an empty nor a long one is refused or changed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a very long code ........................................................................................")]
    public void Any_text_of_a_success_reply_is_the_code_handed_on(string code)
    {
        var bridge = StartLogin();

        bridge.WXLoginSuccess(code);

        Assert.Equal(code, Assert.Single(_results).message);
    }

    /// <summary>
    /// StartBridge is used instead of StartLogin, so no callback is registered. Success and failure
    /// replies are then logged and not kept for a later login.
    /// </summary>
    [Fact]
    public void A_login_reply_without_a_registered_callback_is_dropped()
    {
        var bridge = StartBridge();

        bridge.WXLoginSuccess("CODE");
        bridge.WXLoginFailed("-2");

        Assert.True(LogLines.Contains(LogLevel.Info, "dropped: no login callback"));
    }

    /// <summary>
    /// One callback is held at a time: the second OnWXLogin overwrites the first, which is not
    /// told.
    /// </summary>
    [Fact]
    public void A_new_login_replaces_the_earlier_callback()
    {
        var bridge = StartLogin();
        var second = new List<WXLoginData>();
        bridge.OnWXLogin(second.Add);

        bridge.WXLoginSuccess("CODE");

        Assert.Empty(_results);
        Assert.Single(second);
    }

    [Fact]
    public void The_whole_chain_exchanges_the_code_refreshes_tells_the_host_the_open_id_and_reads_the_user()
    {
        var bridge = StartLogin();

        // The code holds &, =, a space and +, which would split or alter the query if sent
        // unescaped; the server has to read back the same text.
        RunChain(bridge, "CODE&x=1 +", 1);

        var result = Assert.Single(_results);
        Assert.Equal(WXLoginResultCode.Success, result.code);
        Assert.Equal("", result.message);
        // AT2 and OPENID2 come from the refresh answer, so the result carries the refreshed data
        // and not that of the first exchange.
        Assert.Equal("AT2", result.wxData!.access_token);
        Assert.Equal("7200", result.wxData.expires_in);
        Assert.Equal("OPENID2", result.wxData.openid);
        Assert.Equal("小明", result.wxUserInfo!.nickname);
        Assert.Equal(1, result.wxUserInfo.sex);
        Assert.Equal(["a", "b"], result.wxUserInfo.privilege!);
        Assert.Equal("U1", result.wxUserInfo.unionid);

        var token = Assert.Single(OAuth.Queries(OAuthTestServer.AccessTokenPath));
        Assert.Equal(AppId, token["appid"]);
        Assert.Equal(AppSecret, token["secret"]);
        Assert.Equal("CODE&x=1 +", token["code"]);
        Assert.Equal("authorization_code", token["grant_type"]);
        var refresh = Assert.Single(OAuth.Queries(OAuthTestServer.RefreshTokenPath));
        Assert.Equal(AppId, refresh["appid"]);
        Assert.Equal("refresh_token", refresh["grant_type"]);
        // RT1 is the token of the first answer: the refresh step runs on what the code exchange
        // returned, and the user request below runs on what the refresh returned.
        Assert.Equal("RT1", refresh["refresh_token"]);
        var user = Assert.Single(OAuth.Queries(OAuthTestServer.UserInfoPath));
        Assert.Equal("AT2", user["access_token"]);
        Assert.Equal("OPENID2", user["openid"]);

        // The host learns the open id after the refresh and before the user request, so it has it
        // even if that last step fails.
        Assert.Equal(["host SetWXAppID", "host Login", "GET " + OAuthTestServer.AccessTokenPath, "GET " + OAuthTestServer.RefreshTokenPath,
            "host SetWXOpenID", "GET " + OAuthTestServer.UserInfoPath], Events.All);
        Assert.Equal(["OPENID2"], Host.Calls.Single(c => c.MethodName == "SetWXOpenID").Args);
    }

    [Fact]
    public void The_secret_and_the_tokens_never_reach_the_log()
    {
        AppConfig.Instance.IsDebug = true;
        // Failing the last step makes the bridge log an address with a token in it, at a point
        // where both token answers have been received.
        OAuth.Answer(OAuthTestServer.UserInfoPath, 500, "{}");
        var bridge = StartLogin();

        RunChain(bridge, "CODE", 1);

        Assert.Equal(WXLoginResultCode.GetWXUserInfoFailed, Assert.Single(_results).code);
        // The token is masked in the logged address while the open id stays readable.
        Assert.True(LogLines.Contains(LogLevel.Warning, "Request Failed: HTTP/1.1 500 Internal Server Error, url: " + OAuth.BaseUrl + "/sns/userinfo?access_token=***&openid=OPENID2"));
        foreach (var secret in new[] { AppSecret, "AT1", "AT2", "RT1", "RT2" })
            Assert.DoesNotContain(LogLines.Lines, l => l.Message.Contains(secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// The error objects have none of the expected members, which therefore read as null. With HTTP
    /// 200 the chain goes on: null tokens are sent as empty parameters, the host gets a null open
    /// id, and the result is still Success.
    /// </summary>
    [Fact]
    public void An_error_object_with_http_success_flows_on_with_empty_members()
    {
        OAuth.Answer(OAuthTestServer.AccessTokenPath, 200, """{"errcode":40029,"errmsg":"invalid code"}""");
        OAuth.Answer(OAuthTestServer.RefreshTokenPath, 200, """{"errcode":40030,"errmsg":"invalid refresh_token"}""");
        var bridge = StartLogin();

        RunChain(bridge, "BAD", 1);

        Assert.Equal("", Assert.Single(OAuth.Queries(OAuthTestServer.RefreshTokenPath))["refresh_token"]);
        Assert.Equal([null], Host.Calls.Single(c => c.MethodName == "SetWXOpenID").Args);
        var user = Assert.Single(OAuth.Queries(OAuthTestServer.UserInfoPath));
        Assert.Equal("", user["access_token"]);
        var result = Assert.Single(_results);
        Assert.Equal(WXLoginResultCode.Success, result.code);
        Assert.Null(result.wxData!.access_token);
    }

    /// <summary>
    /// The last number is the failing step's place in the chain, and so the count of requests made:
    /// 2 for the refresh means that the user request was not sent.
    /// </summary>
    [Theory]
    [InlineData(OAuthTestServer.AccessTokenPath, WXLoginResultCode.GetWXDataFailed, 1)]
    [InlineData(OAuthTestServer.RefreshTokenPath, WXLoginResultCode.RefreshWXAccessTokenFailed, 2)]
    [InlineData(OAuthTestServer.UserInfoPath, WXLoginResultCode.GetWXUserInfoFailed, 3)]
    public void An_http_error_ends_the_chain_with_its_step_and_the_error_text(string path, WXLoginResultCode expected, int requests)
    {
        OAuth.Answer(path, 503, """{"errcode":-1}""");
        var bridge = StartLogin();

        RunChain(bridge, "CODE", 1);

        var result = Assert.Single(_results);
        Assert.Equal(expected, result.code);
        Assert.Equal("HTTP/1.1 503 Service Unavailable", result.message);
        Assert.Null(result.wxData);
        Assert.Equal(requests, Events.Requests.Count);
    }

    [Fact]
    public void An_unreachable_api_ends_the_chain_at_the_first_step()
    {
        using var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        // Binding to port 0 picked a free port; stopping the listener leaves an address where
        // connections are refused.
        closed.Stop();
        WriteBridgeSettings(oauthUrl: "http://127.0.0.1:" + port);
        var bridge = StartLogin();

        RunChain(bridge, "CODE", 1);

        var result = Assert.Single(_results);
        Assert.Equal(WXLoginResultCode.GetWXDataFailed, result.code);
        // The text of a refused connection depends on the platform, so only its presence is
        // checked.
        Assert.False(string.IsNullOrEmpty(result.message));
    }

    [Fact]
    public void An_api_that_sends_nothing_fails_its_step_once_the_stall_limit_passes()
    {
        WriteBridgeSettings(stallSeconds: 60);
        OAuth.Answer(OAuthTestServer.RefreshTokenPath, OAuthTestServer.Silent, "");
        var bridge = StartLogin();
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        // The fake clock has to be in place before the chain starts, so that the stall time of its
        // requests is measured on it.
        bridge.Clock = clock;

        bridge.StartCoroutine(bridge.GetWXData("CODE"));
        // Waits until the server holds the refresh request. The first step is then over, and the
        // time advanced below counts against the silent second one.
        RunUntil(() => OAuth.Queries(OAuthTestServer.RefreshTokenPath).Count == 1, "the refresh request");
        // 59 s stays under the limit of 60 s, so nothing may fail yet; the 2 s added below make 61
        // s and pass it.
        clock.Advance(TimeSpan.FromSeconds(59));
        RunFrames(4);
        Assert.Empty(_results);
        clock.Advance(TimeSpan.FromSeconds(2));
        RunUntil(() => _results.Count >= 1, "the login callback");
        RunFrames(4);

        var result = Assert.Single(_results);
        Assert.Equal(WXLoginResultCode.RefreshWXAccessTokenFailed, result.code);
        Assert.Contains("stalled: no byte arrived for 60 s", result.message);
    }

    /// <summary>
    /// The body is well-formed JSON of a little over 3 MiB (3145728 letters plus the wrapper), so
    /// only its size can fail the step. The chain ends there and sends no refresh.
    /// </summary>
    [Fact]
    public void An_answer_far_larger_than_an_oauth_object_fails_its_step()
    {
        OAuth.Answer(OAuthTestServer.AccessTokenPath, 200, "{\"access_token\":\"" + new string('a', 3 * 1024 * 1024) + "\"}");
        var bridge = StartLogin();

        RunChain(bridge, "CODE", 1);

        var result = Assert.Single(_results);
        Assert.Equal(WXLoginResultCode.GetWXDataFailed, result.code);
        Assert.Empty(OAuth.Queries(OAuthTestServer.RefreshTokenPath));
    }

    /// <summary>
    /// Cut-off JSON, a bare null, an array in place of an object, HTML, text where a number
    /// belongs, and an empty body. The number is the count of requests made up to that answer.
    /// </summary>
    public static TheoryData<string, string, int> Unreadable => new()
    {
        { OAuthTestServer.AccessTokenPath, "{\"access_token\":", 1 },
        { OAuthTestServer.AccessTokenPath, "null", 1 },
        { OAuthTestServer.RefreshTokenPath, "[1,2,3]", 2 },
        { OAuthTestServer.RefreshTokenPath, "<html>Bad gateway</html>", 2 },
        { OAuthTestServer.UserInfoPath, "{\"sex\":\"male\"}", 3 },
        { OAuthTestServer.UserInfoPath, "", 3 },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_answer_that_is_not_the_expected_json_ends_the_chain_without_a_callback(string path, string body, int requests)
    {
        OAuth.Answer(path, 200, body);
        var bridge = StartLogin();

        bridge.StartCoroutine(bridge.GetWXData("CODE"));
        // RunChain would wait for a callback that does not come, so the end is recognised by the
        // request count together with a logged error.
        RunUntil(() => Events.Requests.Count == requests && LogLines.Lines.Any(l => l.Level == LogLevel.Error), "the failed read");
        RunFrames(4);

        Assert.Empty(_results);
        Assert.Equal(requests, Events.Requests.Count);
        Assert.DoesNotContain(LogLines.Lines, l => l.Message.Contains(AppSecret, StringComparison.Ordinal));
    }
}
