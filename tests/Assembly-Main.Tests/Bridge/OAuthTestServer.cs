using System.Collections.Concurrent;
using ContentServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace AssemblyMain.Tests.Bridge;

/// <summary>
/// The OAuth API and its authorization page on 127.0.0.1 with a free port. Each path answers
/// what the test set for it; every request is written to the shared event list, in order.
/// </summary>
public sealed class OAuthTestServer : IAsyncDisposable
{
    public const string AccessTokenPath = "/sns/oauth2/access_token";
    public const string RefreshTokenPath = "/sns/oauth2/refresh_token";
    public const string UserInfoPath = "/sns/userinfo";
    public const string AuthorizePath = "/connect/oauth2/authorize";

    /// <summary>An answer status that sends nothing at all until the client gives up.</summary>
    public const int Silent = -1;

    private readonly ConcurrentDictionary<string, (int Status, string Body)> _answers = new();
    private KestrelApp _app = null!;

    private OAuthTestServer(EventList events)
    {
        Events = events;
        Answer(AccessTokenPath, 200, """{"access_token":"AT1","expires_in":7200,"refresh_token":"RT1","openid":"OPENID1","scope":"snsapi_userinfo"}""");
        Answer(RefreshTokenPath, 200, """{"access_token":"AT2","expires_in":7200,"refresh_token":"RT2","openid":"OPENID2","scope":"snsapi_userinfo"}""");
        Answer(UserInfoPath, 200, """{"openid":"OPENID2","nickname":"小明","sex":1,"province":"P","city":"C","country":"CN","headimgurl":"http://127.0.0.1/h.png","privilege":["a","b"],"unionid":"U1"}""");
    }

    public string BaseUrl { get; private set; } = "";

    public EventList Events { get; }

    /// <summary>Query values of the requests of one path, in order.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> Queries(string path) => Events.Requests.Where(r => r.Path == path).Select(r => r.Query).ToArray();

    public void Answer(string path, int status, string body) => _answers[path] = (status, body);

    public static async Task<OAuthTestServer> StartAsync(EventList events)
    {
        var server = new OAuthTestServer(events);
        server._app = await KestrelApp.StartAsync(app => app.Run(server.ServeAsync));
        server.BaseUrl = server._app.BaseUrl;
        return server;
    }

    private Task ServeAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        Events.AddRequest(path, context.Request.Query);
        if (path == AuthorizePath)
        {
            // Plays the page a user signs in on: straight back to the application with a code.
            var query = context.Request.Query;
            context.Response.Redirect(query["redirect_uri"] + "?code=DESKTOP-CODE&state=" + Uri.EscapeDataString(query["state"].ToString()));
            return Task.CompletedTask;
        }
        if (!_answers.TryGetValue(path, out var answer)) answer = (404, "");
        if (answer.Status == Silent) return Task.Delay(Timeout.Infinite, context.RequestAborted);
        context.Response.StatusCode = answer.Status;
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(answer.Body);
    }

    public ValueTask DisposeAsync() => _app.DisposeAsync();
}
