/*
 * Drives DesktopHostActivity through HostActivity.Call and checks the replies that come back to a
 * component. In a login the host hands an address to OpenBrowser, which starts a GET; the local
 * page records the query and redirects to the host's own loopback listener, and the listener's
 * verdict becomes a reply. The waits step the engine, because replies surface in its frames. A
 * host has to be installed and registered with SetWXAppID before other calls, which CreateHost
 * does. Tests that need another page answer set _redirect before the login starts. The queues are
 * concurrent because the page handler runs on server threads.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using AssemblyMain.Tests.Support;
using ContentServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Platform;

namespace AssemblyMain.Tests.Bridge.Desktop;

/// <summary>
/// The desktop host against an authorization page on 127.0.0.1 that redirects as the real one
/// does; the browser is an HTTP client that follows the redirect to the loopback listener.
/// </summary>
[Collection(LauncherCollection.Name)]
public sealed class DesktopHostActivityTests : IAsyncLifetime
{
    /// <summary>
    /// Bounds the waits of the tests and is also the default login time-out in CreateHost, so a
    /// test that wants a time-out passes its own.
    /// </summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(60);

    // A headless engine with quarter-second frames, so that seconds and frames convert exactly.
    private CapturingLogSink LogLines { get; } = CapturingLogSink.Attach();
    private Engine Engine { get; } = Engine.CreateHeadless(0.25f);

    /// <summary>
    /// Following redirects is what carries the page's answer on to the listener; without a proxy
    /// the loopback requests go straight to their port.
    /// </summary>
    private readonly HttpClient _browser = new(new SocketsHttpHandler { AllowAutoRedirect = true, UseProxy = false });
    /// <summary>
    /// One task for each GET the browser began. Its result is the listener's answer when the page
    /// redirects, or the page's own text when it does not.
    /// </summary>
    private readonly ConcurrentQueue<Task<HttpResponseMessage>> _pages = new();
    /// <summary>
    /// The query of each request to the authorization page. Tests read redirect_uri and state from
    /// here to reach the listener themselves.
    /// </summary>
    private readonly ConcurrentQueue<Dictionary<string, string>> _authorizeRequests = new();
    private readonly List<DesktopHostActivity> _hosts = [];
    /// <summary>
    /// Addresses handed to OpenBrowser, recorded before its outcome is chosen, so an empty list
    /// means the host did not even try.
    /// </summary>
    private readonly List<string> _opened = [];
    private KestrelApp _server = null!;
    private Receiver _bridge = null!;

    /// <summary>What the authorization page appends to the redirect after the state; null answers without a redirect.</summary>
    private Func<string, string>? _redirect = state => "code=AUTH-CODE&state=" + state;

    /// <summary>
    /// The server starts first because AuthorizeUrl is built from its address.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await KestrelApp.StartAsync(app => app.MapGet("/connect/oauth2/authorize", (HttpContext context) =>
        {
            // Copied: the server reuses a request's objects for the next request.
            _authorizeRequests.Enqueue(context.Request.Query.ToDictionary(q => q.Key, q => q.Value.ToString()));
            var redirectUri = context.Request.Query["redirect_uri"].ToString();
            var state = context.Request.Query["state"].ToString();
            // With the default _redirect and state ab12 the browser is sent to redirect_uri +
            // "?code=AUTH-CODE&state=ab12". With null the page answers 200 and the login stays
            // pending.
            return _redirect is null ? Results.Text("waiting") : Results.Redirect(redirectUri + "?" + _redirect(state));
        }));
        // Work that earlier tests left for the main thread goes before this test's receiver exists.
        Engine.Step();
        // The object's name has to equal the one CreateHost registers: replies are delivered by
        // object name and method name.
        _bridge = new SceneObject("WXUtils").AddComponent<Receiver>();
    }

    public async Task DisposeAsync()
    {
        // The hosts go first, while the browser, server and engine they work with still exist; the
        // log sink goes last and so still sees lines written during the teardown.
        foreach (var host in _hosts) host.Dispose();
        _browser.Dispose();
        await _server.DisposeAsync();
        Engine.Dispose();
        LogLines.Dispose();
    }

    private string AuthorizeUrl => _server.Url("/connect/oauth2/authorize");

    /// <summary>
    /// An empty authorizeUrl stands for the test server's page, so that null can be passed through
    /// to the host as a missing address.
    /// </summary>
    private DesktopHostActivity CreateHost(string? authorizeUrl = "", TimeSpan? timeout = null, string? loginCode = null, bool browserOpens = true, bool browserFollows = true,
        TimeProvider? clock = null)
    {
        var host = new DesktopHostActivity(new DesktopHostOptions
        {
            AuthorizeUrl = authorizeUrl == "" ? AuthorizeUrl : authorizeUrl,
            LoginTimeout = timeout ?? HangLimit,
            TimeProvider = clock ?? TimeProvider.System,
            LoginCode = loginCode,
            OpenBrowser = url =>
            {
                lock (_opened) _opened.Add(url);
                // Not awaited: the callback returns at once and the request runs on beside the
                // login. With browserFollows false the host is told the browser opened, yet no
                // request is sent.
                if (browserOpens && browserFollows) _pages.Enqueue(_browser.GetAsync(url));
                return browserOpens;
            },
        });
        _hosts.Add(host);
        HostActivity.Current = host;
        // Registration comes after the host is made current, since the call goes to the current
        // host. It passes the application id and the name of the object that takes replies.
        HostActivity.Call("SetWXAppID", "wx0123456789abcdef", "WXUtils");
        return host;
    }

    /// <summary>
    /// Steps the engine between checks, so work queued for the main thread can make the condition
    /// true; gives up after HangLimit and names what was awaited.
    /// </summary>
    private void RunUntil(Func<bool> condition, string what) => TestSupport.Wait.Until(condition, what, () => Engine.Step(), HangLimit);

    /// <summary>
    /// Checks for one reply at the moment the first arrives. A test that must rule out a later
    /// second one runs more frames and looks again.
    /// </summary>
    private string AwaitReply()
    {
        RunUntil(() => _bridge.Replies.Count > 0, "the host's reply");
        return Assert.Single(_bridge.Replies);
    }

    /// <summary>
    /// Blocks without stepping the engine, so it suits only tasks that end without a frame. A
    /// faulted task throws here as an AggregateException.
    /// </summary>
    private static void Wait(Task task) => Assert.True(task.Wait(HangLimit), "the task did not end");

    private static HttpResponseMessage Finished(Task<HttpResponseMessage> page)
    {
        Wait(page);
        return page.Result;
    }

    private static string Body(HttpResponseMessage response) => response.Content.ReadAsStringAsync().GetAwaiter().GetResult();

    [Fact]
    public void A_login_opens_the_authorization_page_and_replies_the_code_the_redirect_brings_back()
    {
        var host = CreateHost();

        HostActivity.Call("Login", "WXLoginSuccess", "WXLoginFailed");

        Assert.Equal("WXLoginSuccess AUTH-CODE", AwaitReply());
        Assert.True(_pages.TryDequeue(out var page));
        var response = Finished(page);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("Sign-in finished", Body(response));
        var query = Assert.Single(_authorizeRequests);
        Assert.Equal("wx0123456789abcdef", query["appid"]);
        Assert.Equal("code", query["response_type"]);
        Assert.Equal(DesktopHostActivity.LoginScope, query["scope"]);
        // The state is 32 lowercase hex digits, the form of 16 bytes; the redirect has to bring it
        // back unchanged.
        Assert.Matches("^[0-9a-f]{32}$", query["state"].ToString());
        var redirect = new Uri(query["redirect_uri"].ToString());
        Assert.Equal("127.0.0.1", redirect.Host);
        Assert.Equal("/callback", redirect.AbsolutePath);
        // The reply alone does not show that the listener is gone, so the test waits for the login
        // task to end before it probes the port.
        Wait(host.PendingLogin);
        Assert.False(Accepts(redirect.Port), "the listener closed after its one redirect");
    }

    /// <summary>
    /// The real state is appended to each answer, so only the rest of the query decides:
    /// access_denied, a missing code and an empty code give -4, another error gives -1.
    /// </summary>
    [Theory]
    [InlineData("error=access_denied&state=", "WXLoginFailed -4")]
    [InlineData("state=", "WXLoginFailed -4")]
    [InlineData("error=server_error&state=", "WXLoginFailed -1")]
    [InlineData("code=&state=", "WXLoginFailed -4")]
    public void An_error_answer_of_the_authorization_page_replies_the_matching_error_code(string answer, string expected)
    {
        _redirect = state => answer + state;
        CreateHost();

        HostActivity.Call("Login", "WXLoginSuccess", "WXLoginFailed");

        Assert.Equal(expected, AwaitReply());
    }

    /// <summary>
    /// Refused requests must not use up the listener: after a wrong state, a missing state and a
    /// foreign path, the redirect with the right state still completes the same login.
    /// </summary>
    [Fact]
    public void A_redirect_with_a_wrong_or_missing_state_is_refused_and_the_right_one_still_wins()
    {
        // Ignores the state it is given, so the browser's own redirect arrives with a wrong one.
        _redirect = _ => "code=FORGED&state=0123";
        var host = CreateHost();
        HostActivity.Call("Login", "WXLoginSuccess", "WXLoginFailed");
        RunUntil(() => !_pages.IsEmpty, "the browser");
        _pages.TryDequeue(out var forged);
        var refused = Finished(forged!);
        var query = Assert.Single(_authorizeRequests);
        var redirect = query["redirect_uri"].ToString();

        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, Get(redirect + "?code=FORGED").StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, Get(redirect.Replace("/callback", "/favicon.ico")).StatusCode);
        // Gives a reply wrongly queued by the refused requests frames in which to surface before
        // the list is checked.
        RunFramesFor(3);
        Assert.Empty(_bridge.Replies);

        Assert.Equal(HttpStatusCode.OK, Get(redirect + "?code=REAL&state=" + query["state"]).StatusCode);
        Assert.Equal("WXLoginSuccess REAL", AwaitReply());
        Wait(host.PendingLogin);
        Assert.False(Accepts(new Uri(redirect).Port));
    }

    [Fact]
    public void Garbage_clients_of_the_listener_change_nothing_and_the_redirect_still_arrives()
    {
        // The page answers without a redirect, so the login stays pending and the listener open
        // while the test plays its clients.
        _redirect = null;
        CreateHost();
        HostActivity.Call("Login", "WXLoginSuccess", "WXLoginFailed");
        RunUntil(() => !_authorizeRequests.IsEmpty, "the authorization page");
        _authorizeRequests.TryDequeue(out var query);
        var redirect = new Uri(query!["redirect_uri"].ToString());

        // Stays connected without sending a byte until the test ends; the listener has to serve
        // the later clients in spite of it.
        using var silent = Connect(redirect.Port);
        // A wrong method on the right path, bytes that are no HTTP request, and a request line of
        // over 20,000 characters that never ends.
        foreach (var junk in new[] { "POST /callback HTTP/1.1\r\n\r\n", "\0\0\0\u0001garbage\r\n\r\n", "GET /callback?state=x" + new string('a', 20_000) })
        {
            using var client = Connect(redirect.Port);
            var stream = client.GetStream();
            stream.Write(Encoding.ASCII.GetBytes(junk));
            // ReadToEnd returns only when the listener closes its side, so each pass also shows
            // that the junk client was let go.
            var answer = new StreamReader(stream).ReadToEnd();
            Assert.DoesNotContain("200 OK", answer);
        }
        RunFramesFor(3);
        Assert.Empty(_bridge.Replies);

        Assert.Equal(HttpStatusCode.OK, Get(redirect + "?code=LATE&state=" + query["state"]).StatusCode);
        Assert.Equal("WXLoginSuccess LATE", AwaitReply());
    }

    /// <summary>
    /// Uses the default LoginTimeout on a fake clock. At 5 min - 1 s = 299 s there is no reply yet;
    /// one more second makes 300 s and brings -2, which pins the default to five minutes.
    /// </summary>
    [Fact]
    public void No_answer_within_the_time_out_replies_a_failure()
    {
        _redirect = null;
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var host = CreateHost(timeout: new DesktopHostOptions().LoginTimeout, clock: clock);

        HostActivity.Call("Login", "WXLoginSuccess", "WXLoginFailed");
        // Relies on the time-out already running when the Login call returns; a timer created
        // after this step would count from the advanced time and miss the limit below.
        clock.Advance(TimeSpan.FromMinutes(5) - TimeSpan.FromSeconds(1));
        RunFramesFor(4);
        Assert.Empty(_bridge.Replies);
        clock.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal("WXLoginFailed -2", AwaitReply());
        Wait(host.PendingLogin);
    }

    /// <summary>
    /// A missing address, or one whose scheme is not http or https, gives -5 before OpenBrowser is
    /// reached.
    /// </summary>
    [Theory]
    [InlineData(null, "WXLoginFailed -5")]
    [InlineData("file:///etc/passwd", "WXLoginFailed -5")]
    [InlineData("javascript:alert(1)", "WXLoginFailed -5")]
    public void Without_an_http_authorization_page_a_login_is_unsupported_and_nothing_is_opened(string? authorizeUrl, string expected)
    {
        CreateHost(authorizeUrl);

        HostActivity.Call("Login", "WXLoginSuccess", "WXLoginFailed");

        Assert.Equal(expected, AwaitReply());
        Assert.Empty(_opened);
    }

    /// <summary>
    /// OpenBrowser returns false here, which the host answers with -3 at once instead of waiting
    /// for a redirect.
    /// </summary>
    [Fact]
    public void A_browser_that_cannot_be_opened_fails_the_login()
    {
        CreateHost(browserOpens: false);

        HostActivity.Call("Login", "WXLoginSuccess", "WXLoginFailed");

        Assert.Equal("WXLoginFailed -3", AwaitReply());
    }

    /// <summary>
    /// LoginCode short-circuits the login: the reply carries it as the code, and no page is opened.
    /// </summary>
    [Fact]
    public void A_configured_code_answers_the_login_without_a_browser()
    {
        CreateHost(loginCode: "KIOSK-CODE");

        HostActivity.Call("Login", "WXLoginSuccess", "WXLoginFailed");

        Assert.Equal("WXLoginSuccess KIOSK-CODE", AwaitReply());
        Assert.Empty(_opened);
    }

    /// <summary>
    /// Starting a login cancels the pending one silently: the first gets no failure reply, and its
    /// listener closes.
    /// </summary>
    [Fact]
    public void A_second_login_gives_up_the_first_and_only_the_second_replies()
    {
        _redirect = null;
        CreateHost();
        HostActivity.Call("Login", "WXLoginSuccess", "WXLoginFailed");
        RunUntil(() => !_authorizeRequests.IsEmpty, "the first authorization page");
        // Taking the entry out empties the queue, so the next IsEmpty wait can only be met by the
        // second login's request.
        _authorizeRequests.TryDequeue(out var first);

        HostActivity.Call("Login", "WXLoginSuccess", "WXLoginFailed");
        RunUntil(() => !_authorizeRequests.IsEmpty, "the second authorization page");
        _authorizeRequests.TryDequeue(out var second);

        // The first listener closes once its wait has seen the cancellation, on another thread.
        int firstPort = new Uri(first!["redirect_uri"].ToString()).Port;
        RunUntil(() => !Accepts(firstPort), "the first listener closed");
        Get(second!["redirect_uri"] + "?code=SECOND&state=" + second["state"]);
        Assert.Equal("WXLoginSuccess SECOND", AwaitReply());
        // A late reply from the abandoned login would show up in these frames as a second entry.
        RunFramesFor(3);
        Assert.Single(_bridge.Replies);
    }

    [Theory]
    [InlineData("WXShareText")]
    [InlineData("WXShareImage")]
    [InlineData("WXShareVideo")]
    [InlineData("WXShareWeb")]
    [InlineData("WXShareMiniProgram")]
    [InlineData("WXLaunchMiniProgram")]
    [InlineData("WXOpenCustomerServiceChat")]
    public void A_share_fails_as_unsupported(string method)
    {
        CreateHost();

        // The same array, nulls included, goes to each method. Success and failure share one
        // callback name, so the code -5 is what marks the failure.
        HostActivity.Call(method, new string?[] { "1", "path", "title", null, null, null, "https://example.test/" }, "WXShareFinish", "WXShareFinish");

        Assert.Equal("WXShareFinish -5", AwaitReply());
        Assert.True(LogLines.Contains(LogLevel.Info, method + " has no desktop counterpart"));
    }

    /// <summary>
    /// The failure path logs too, so the check covers two of the payment's fields, the signature
    /// and the prepay value, across the captured lines at any level.
    /// </summary>
    [Fact]
    public void A_payment_fails_as_unsupported_and_its_fields_are_never_logged()
    {
        CreateHost();

        HostActivity.Call("WXPay", new[] { "app", "partner", "prepay", "Sign=WXPay", "nonce", "1700000000", "secret-sign" }, "WXPaySuccess", "WXPayFailed");

        Assert.Equal("WXPayFailed -5", AwaitReply());
        Assert.DoesNotContain(LogLines.Lines, l => l.Message.Contains("secret-sign") || l.Message.Contains("prepay"));
    }

    /// <summary>
    /// InstallApk is given no callback, so its refusal shows only in the log. The single reply, the
    /// text false, belongs to GoToAppMarket.
    /// </summary>
    [Fact]
    public void The_app_market_answers_false_and_a_package_install_is_refused()
    {
        CreateHost();

        HostActivity.Call("InstallApk", "/tmp/evil.apk");
        HostActivity.Call("GoToAppMarket", new[] { "com.market.one" }, "goToAppMarketCallback");

        Assert.Equal("goToAppMarketCallback false", AwaitReply());
        Assert.True(LogLines.Contains(LogLevel.Warning, "InstallApk refused"));
        Assert.Empty(_opened);
    }

    /// <summary>
    /// Besides other schemes, the refused cases hold text that a browser's command line could take
    /// as an option: a leading --new-window, and a flag after a line break.
    /// </summary>
    [Theory]
    [InlineData("https://help.example.test/page?a=1", true)]
    [InlineData("http://127.0.0.1:9/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--new-window http://x.test/", false)]
    [InlineData("http://x.test/\n--flag", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_web_view_opens_only_http_addresses_in_the_browser(string? url, bool opened)
    {
        // The browser is reported as opened but does not follow, so the sample addresses are never
        // requested.
        CreateHost(browserFollows: false);

        HostActivity.Call("OpenWebView", url);

        // No frame runs between call and check, so OpenWebView has to open the address before it
        // returns. It hands on the parsed AbsoluteUri, not the raw text.
        Assert.Equal(opened ? [new Uri(url!).AbsoluteUri] : [], _opened);
    }

    [Fact]
    public void Replies_go_to_the_object_named_at_registration_and_unknown_methods_are_only_logged()
    {
        var other = new SceneObject("OtherBridge").AddComponent<Receiver>();
        // Built without CreateHost, which would register WXUtils as the reply object. The fixed
        // LoginCode brings a reply without a browser.
        HostActivity.Current = new DesktopHostActivity(new DesktopHostOptions { LoginCode = "C" });
        HostActivity.Call("SetWXAppID", "wx0123456789abcdef", "OtherBridge");

        HostActivity.Call("Login", "WXLoginSuccess", "WXLoginFailed");
        HostActivity.Call("NoSuchMethod");
        RunUntil(() => other.Replies.Count > 0, "the reply");

        Assert.Equal(["WXLoginSuccess C"], other.Replies);
        Assert.Empty(_bridge.Replies);
        Assert.True(LogLines.Contains(LogLevel.Warning, "NoSuchMethod is not a host method"));
    }

    /// <summary>
    /// Frames last 0.25 s, so 3 frames are 0.75 s of engine time.
    /// </summary>
    private void RunFramesFor(int frames) => Engine.Step(frames);

    /// <summary>
    /// Each call uses a new client and so a new connection. It blocks the thread that steps the
    /// engine, so the listener has to answer without a frame.
    /// </summary>
    private static HttpResponseMessage Get(string url)
    {
        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        return client.GetAsync(url).Result;
    }

    private static TcpClient Connect(int port)
    {
        var client = new TcpClient();
        client.Connect(IPAddress.Loopback, port);
        return client;
    }

    /// <summary>
    /// Probes by really connecting: a refused connection means closed. A successful probe is itself
    /// a client that leaves without sending anything, which the listener has to bear.
    /// </summary>
    private static bool Accepts(int port)
    {
        try
        {
            using var client = Connect(port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Stands in for the bridge object. Replies arrive by method name, so these names have to match
    /// the callback names passed to HostActivity.Call; each entry joins the method's name and its
    /// argument.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Replies = [];
        public void WXLoginSuccess(string code) => Replies.Add("WXLoginSuccess " + code);
        public void WXLoginFailed(string code) => Replies.Add("WXLoginFailed " + code);
        public void WXShareFinish(string code) => Replies.Add("WXShareFinish " + code);
        public void WXPayFailed(string code) => Replies.Add("WXPayFailed " + code);
        public void goToAppMarketCallback(string result) => Replies.Add("goToAppMarketCallback " + result);
    }
}
