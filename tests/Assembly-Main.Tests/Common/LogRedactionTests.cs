using AssemblyMain.Tests.Support;
using Platform;

namespace AssemblyMain.Tests.Common;

public sealed class LogRedactionTests : LauncherTest
{
    [Theory]
    [InlineData("https://oauth.test/sns/oauth2/access_token?appid=wx1&secret=0123abcd&code=C0DE&grant_type=authorization_code",
        "https://oauth.test/sns/oauth2/access_token?appid=wx1&secret=***&code=***&grant_type=authorization_code")]
    [InlineData("http://127.0.0.1:9/sns/oauth2/refresh_token?appid=wx1&grant_type=refresh_token&refresh_token=R%2BT",
        "http://127.0.0.1:9/sns/oauth2/refresh_token?appid=wx1&grant_type=refresh_token&refresh_token=***")]
    [InlineData("/sns/userinfo?access_token=AT&openid=o1", "/sns/userinfo?access_token=***&openid=o1")]
    [InlineData("http://user:pa55@127.0.0.1/file?Password=x&SIGN=y#top", "http://***@127.0.0.1/file?Password=***&SIGN=***#top")]
    [InlineData("GET failed for ?token=abc; retrying", "GET failed for ?token=***; retrying")]
    [InlineData("http://127.0.0.1/zipcode=1?codes=2&unicode=3", "http://127.0.0.1/zipcode=1?codes=2&unicode=3")]
    [InlineData("no address here", "no address here")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Credentials_in_query_values_and_user_information_are_masked(string? text, string expected) =>
        Assert.Equal(expected, LogRedaction.Redact(text));

    [Fact]
    public void A_failed_request_logs_its_address_without_the_secret_or_tokens()
    {
        AppConfig.Instance.IsDebug = true;
        var request = WebRequest.Get(Server.BaseUrls[0] + "/sns/oauth2/access_token?appid=wx1&secret=S3CR3T&code=AUTHCODE");
        request.SendWebRequest();
        RunUntil(() => request.IsDone, "the request");

        Assert.False(HotUpdateManager.IsWebRequestSuccess(request));

        var line = Assert.Single(LogLines.Messages(LogLevel.Warning), m => m.StartsWith("Request Failed:", StringComparison.Ordinal));
        Assert.EndsWith("/sns/oauth2/access_token?appid=wx1&secret=***&code=***", line);
        Assert.DoesNotContain("S3CR3T", line);
        Assert.DoesNotContain("AUTHCODE", line);
        request.Dispose();
    }
}
