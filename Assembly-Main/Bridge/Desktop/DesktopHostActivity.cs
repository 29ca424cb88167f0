using System.Globalization;
using System.Security.Cryptography;
using Platform;

/// <summary>
/// The host activity of the desktop players. It accepts every call of the bridge and answers
/// by name, as the mobile host does: a sign-in goes through the system browser to the
/// authorization page and back to a loopback listener; share and payment have no desktop
/// counterpart and fail as unsupported; web pages open in the browser; package installs are
/// refused; no app market exists. Arguments are never logged: they carry payment data.
/// </summary>
public sealed class DesktopHostActivity : IHostActivity, IDisposable
{
    /// <summary>The scene object the answers go to until the bridge registers another.</summary>
    public const string DefaultReplyObject = "WXUtils";
    /// <summary>The permission a sign-in asks for: the user's profile.</summary>
    public const string LoginScope = "snsapi_userinfo";

    private static readonly string[] s_shareMethods =
        ["WXShareText", "WXShareImage", "WXShareVideo", "WXShareWeb", "WXShareMiniProgram", "WXLaunchMiniProgram", "WXOpenCustomerServiceChat"];

    private readonly DesktopHostOptions _options;
    private string _appId = "";
    private string _replyObject = DefaultReplyObject;
    private CancellationTokenSource? _login;

    /// <summary>A host on the default options: the system browser, the default time-outs.</summary>
    public DesktopHostActivity() : this(new DesktopHostOptions()) { }

    /// <summary>A host on <paramref name="options"/>.</summary>
    public DesktopHostActivity(DesktopHostOptions options) => _options = options ?? throw new ArgumentNullException(nameof(options));

    /// <summary>Finishes when the sign-in in progress has ended (at once when there is none); for tests and orderly shut-downs.</summary>
    public Task PendingLogin { get; private set; } = Task.CompletedTask;

    /// <inheritdoc/>
    public void Call(string methodName, params object?[] args)
    {
        switch (methodName)
        {
            case "SetWXAppID":
                _appId = Text(args, 0) ?? "";
                _replyObject = Text(args, 1) is { Length: > 0 } name ? name : DefaultReplyObject;
                Log.Info($"DesktopHostActivity: application registered; replies go to \"{_replyObject}\".");
                break;
            case "Login":
                Login(Text(args, 0), Text(args, 1));
                break;
            case "SetWXOpenID":
                Log.Info("DesktopHostActivity: SetWXOpenID received.");
                break;
            case "WXPay":
                Unsupported(methodName, Text(args, 2));
                break;
            case "OpenWebView":
                OpenWebView(Text(args, 0));
                break;
            case "InstallApk":
                Log.Warning("DesktopHostActivity: InstallApk refused: the desktop player never installs packages.");
                break;
            case "GoToAppMarket":
                Log.Info("DesktopHostActivity: GoToAppMarket: there is no app market on the desktop.");
                Reply(Text(args, 1), "false");
                break;
            default:
                if (s_shareMethods.Contains(methodName)) Unsupported(methodName, Text(args, 2));
                else Log.Warning($"DesktopHostActivity: {methodName} is not a host method; ignored.");
                break;
        }
    }

    /// <summary>Cancels the sign-in in progress, if any.</summary>
    public void Dispose() => CancelLogin();

    private void Login(string? successReply, string? failedReply)
    {
        CancelLogin();
        var replyObject = _replyObject;
        if (_options.LoginCode is { Length: > 0 } configured)
        {
            Log.Info("DesktopHostActivity: Login answered with the configured code.");
            Reply(replyObject, successReply, configured);
            return;
        }
        var authorizeUrl = SystemBrowser.Checked(_options.AuthorizeUrl);
        if (authorizeUrl is null)
        {
            Log.Warning("DesktopHostActivity: Login is not available: no http(s) authorization page is configured.");
            Fail(replyObject, failedReply, DesktopLoginError.Unsupported);
            return;
        }
        LoopbackRedirectListener listener;
        try
        {
            listener = LoopbackRedirectListener.Start(_options.TimeProvider);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Log.Error($"DesktopHostActivity: Login could not listen for the redirect: {e.Message}");
            Fail(replyObject, failedReply, DesktopLoginError.Common);
            return;
        }
        var state = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var page = AuthorizationAddress(authorizeUrl, listener.RedirectUri, state);
        if (!_options.OpenBrowser(page))
        {
            listener.Dispose();
            Log.Warning("DesktopHostActivity: Login failed: the browser could not be opened.");
            Fail(replyObject, failedReply, DesktopLoginError.SentFailed);
            return;
        }
        Log.Info($"DesktopHostActivity: Login waits for the browser's redirect to {listener.RedirectUri}.");
        var login = new CancellationTokenSource(_options.LoginTimeout, _options.TimeProvider);
        _login = login;
        PendingLogin = WaitForRedirectAsync(listener, state, login, replyObject, successReply, failedReply);
    }

    private async Task WaitForRedirectAsync(LoopbackRedirectListener listener, string state, CancellationTokenSource login,
        string replyObject, string? successReply, string? failedReply)
    {
        RedirectAnswer? answer;
        try
        {
            answer = await listener.WaitAsync(state, login.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Error($"DesktopHostActivity: Login failed: the redirect listener stopped ({e.Message}).");
            answer = null;
        }
        var givenUp = IsCancelledByUs(login);
        var timedOut = login.IsCancellationRequested;
        login.Dispose();
        if (answer is null)
        {
            if (givenUp) return;
            if (timedOut) Log.Warning("DesktopHostActivity: Login failed: no answer from the browser in time.");
            Fail(replyObject, failedReply, timedOut ? DesktopLoginError.UserCancel : DesktopLoginError.Common);
        }
        else if (answer.Code is { } code)
        {
            Log.Info("DesktopHostActivity: Login authorized.");
            Reply(replyObject, successReply, code);
        }
        else
        {
            Log.Warning($"DesktopHostActivity: Login not authorized ({Printable(answer.Error ?? "no code")}).");
            Fail(replyObject, failedReply, answer.Error is null or "access_denied" ? DesktopLoginError.AuthDenied : DesktopLoginError.Common);
        }
    }

    private bool IsCancelledByUs(CancellationTokenSource login) => !ReferenceEquals(Volatile.Read(ref _login), login);

    private void CancelLogin()
    {
        var running = Interlocked.Exchange(ref _login, null);
        if (running is null) return;
        Log.Info("DesktopHostActivity: the earlier sign-in is given up.");
        try { running.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private string AuthorizationAddress(string authorizeUrl, string redirectUri, string state) =>
        authorizeUrl + (authorizeUrl.Contains('?') ? "&" : "?")
        + "appid=" + Uri.EscapeDataString(_appId)
        + "&redirect_uri=" + Uri.EscapeDataString(redirectUri)
        + "&response_type=code&scope=" + LoginScope
        + "&state=" + state;

    private void OpenWebView(string? url)
    {
        if (SystemBrowser.Checked(url) is not { } safe)
        {
            Log.Warning("DesktopHostActivity: OpenWebView refused an address that is not http(s).");
            return;
        }
        if (!_options.OpenBrowser(safe)) Log.Warning("DesktopHostActivity: OpenWebView could not open the browser.");
    }

    private void Unsupported(string methodName, string? failedReply)
    {
        Log.Info($"DesktopHostActivity: {methodName} has no desktop counterpart; answered as unsupported.");
        Fail(_replyObject, failedReply, DesktopLoginError.Unsupported);
    }

    private static void Fail(string replyObject, string? reply, int errorCode) =>
        Reply(replyObject, reply, errorCode.ToString(CultureInfo.InvariantCulture));

    private void Reply(string? reply, string value) => Reply(_replyObject, reply, value);

    private static void Reply(string replyObject, string? reply, string value)
    {
        if (string.IsNullOrEmpty(reply)) return;
        HostActivity.Reply(replyObject, reply, value);
    }

    private static string? Text(object?[] args, int index) => index < args.Length ? args[index] as string : null;

    private static string Printable(string text) =>
        new(text.Take(64).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
