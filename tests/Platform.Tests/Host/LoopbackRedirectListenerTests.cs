using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Platform.Tests.Host;

/// <summary>The redirect listener on its own, with a raw TCP client in the place of the browser.</summary>
public sealed class LoopbackRedirectListenerTests
{
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// A browser writes its request as soon as it is connected, so the request is often in the
    /// socket already when the listener accepts it and the whole answer happens in one pass of
    /// the accept loop. Many sign-ins make sure that pass is among them.
    /// </summary>
    [Fact]
    public async Task A_redirect_written_with_its_connection_is_the_answer_of_the_wait()
    {
        for (var signIn = 0; signIn < 50; signIn++)
        {
            using var listener = LoopbackRedirectListener.Start();
            using var hung = new CancellationTokenSource(HangLimit);
            var waiting = listener.WaitAsync("STATE", hung.Token);
            using var browser = new TcpClient();
            await browser.ConnectAsync(IPAddress.Loopback, new Uri(listener.RedirectUri).Port);
            await browser.GetStream().WriteAsync(Encoding.ASCII.GetBytes($"GET /callback?code=CODE{signIn}&state=STATE HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));

            var answer = await waiting;

            Assert.Equal(new RedirectAnswer("CODE" + signIn, null), answer);
        }
    }
}
