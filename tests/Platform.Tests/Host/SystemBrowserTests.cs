/*
 * Tests the check an address passes before the system opens it: Checked returns the normalised
 * address or null, and Open refuses whatever fails.
 */
namespace Platform.Tests.Host;

public sealed class SystemBrowserTests
{
    [Theory]
    [InlineData("https://help.example.test/a b", null)]
    [InlineData("https://help.example.test/page?q=1#top", "https://help.example.test/page?q=1#top")]
    [InlineData("HTTP://127.0.0.1:80/", "http://127.0.0.1/")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://files.example.test/", null)]
    [InlineData("relative/page.html", null)]
    [InlineData("-e http://x.test/", null)]
    [InlineData("http://x.test/\r\n", null)]
    [InlineData("  ", null)]
    public void Only_absolute_http_addresses_pass_the_check(string url, string? expected) =>
        Assert.Equal(expected, SystemBrowser.Checked(url));

    [Fact]
    public void An_address_that_fails_the_check_is_never_handed_to_an_opener()
    {
        using var log = CapturingLogSink.Attach();

        Assert.False(SystemBrowser.Open("file:///etc/passwd"));

        Assert.True(log.Contains(LogLevel.Warning, "refused to open"));
    }
}
