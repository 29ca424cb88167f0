/*
 * Runs the customer service panel against a real local content server and checks when it requests
 * its picture, keeps it, gives up or tries again. InitializeAsync starts the server on a temporary
 * folder and sets the version and agent that make up the picture's path; Publish puts a PNG there.
 * Each test sets WebABUrl itself, since the moment the address becomes known is part of what is
 * tested. RunUntil steps frames while the network works in real time, and the server's request
 * list shows how often the panel asked.
 */
using System.Diagnostics;
using ContentServer;
using Microsoft.Extensions.Time.Testing;
using Platform;

namespace LaunchScreen.Tests;

/// <summary>The customer service panel fetches its picture from the content server once and keeps it.</summary>
public sealed class CustomerServiceTests : LaunchScreenTest, IAsyncLifetime
{
    /// <summary>
    /// Relative to the served folder. The parts 1.0.0 and 6 must match the AppVersion and Agent set
    /// in InitializeAsync, or the panel asks for another path.
    /// </summary>
    private const string PicturePath = "web/1.0.0/Notice/6/CustomerService.png";
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(30);
    private readonly TemporaryFolder _content = new();
    private ContentServerHost _server = null!;

    private CustomerService Panel => UI._customerService;

    public async Task InitializeAsync()
    {
        _server = await ContentServerHost.StartAsync(_content.Path, 1);
        AppConfig.Instance.AppVersion = "1.0.0";
        AppConfig.Instance.Agent = "6";
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _content.Dispose();
    }

    /// <summary>
    /// Valid only after InitializeAsync, as the server is null until then.
    /// </summary>
    private string WebABUrl => _server.BaseUrls[0] + "/web/";

    private void Publish(int width, int height)
    {
        var picture = new Texture(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) picture.SetPixel(x, y, 20, 180, 90);
        var path = Path.Combine(_content.Path, PicturePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, picture.EncodeToPng());
    }

    /// <summary>
    /// Counts by the end of path and query, so failed requests count as well as answered ones.
    /// </summary>
    private int Requests => _server.Mirrors[0].Requests.Count(r => r.PathAndQuery.EndsWith("CustomerService.png", StringComparison.Ordinal));

    /// <summary>
    /// The condition is checked before the first step, so one that already holds costs no frame.
    /// The limit is wall time because the transfer does not follow the engine's frames, and the
    /// short sleep leaves the server time to work between them.
    /// </summary>
    private void RunUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > HangLimit) Assert.Fail("gave up waiting for " + what);
            Step(1);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_button_opens_the_panel_which_shows_the_fetched_picture_and_a_click_closes_it()
    {
        Publish(40, 30);
        AppConfig.Instance.WebABUrl = WebABUrl;
        Step(1);
        Click(UI._customerServiceBtn);
        Assert.True(Visible(Panel));
        RunUntil(() => Panel.Picture is not null, "the picture");

        var image = Panel.SceneObject.FindChild("Frame/Picture")!.GetComponent<Platform.UI.RawImage>()!;
        Assert.Same(Panel.Picture, image.Texture);
        Assert.Equal(Color32.White, image.Color);
        Assert.Equal((40, 30), (image.Texture!.Width, image.Texture.Height));

        Click(Panel);
        Assert.False(Visible(Panel));
        // The second opening gets four frames in which a new fetch could start; the count of one
        // shows that the kept picture was used.
        Click(UI._customerServiceBtn);
        Step(4);
        Assert.Equal(1, Requests);
    }

    [Fact]
    public void Opened_before_the_configuration_it_fills_in_once_the_address_is_known()
    {
        Publish(8, 8);
        Step(1);
        Panel.Show();
        // With no address the open panel must wait without sending anything. It is not reopened
        // below, so it has to notice the address by itself.
        Step(8);
        Assert.Null(Panel.Picture);
        Assert.Equal(0, Requests);

        AppConfig.Instance.WebABUrl = WebABUrl;
        RunUntil(() => Panel.Picture is not null, "the picture");
        Assert.Equal(1, Requests);
    }

    [Fact]
    public void A_failed_fetch_is_logged_shows_nothing_and_is_tried_again_at_the_next_open()
    {
        // Nothing is published yet, so the server has no file to give and the first request fails.
        AppConfig.Instance.WebABUrl = WebABUrl;
        Step(1);
        Panel.Show();
        RunUntil(() => LogLines.Messages(LogLevel.Warning).Any(m => m.StartsWith("request fail,url:", StringComparison.Ordinal)), "the warning");
        Assert.Contains(LogLines.Messages(LogLevel.Warning), m => m.Contains(PicturePath, StringComparison.Ordinal) && m.Contains(",error:", StringComparison.Ordinal));
        Assert.Null(Panel.Picture);

        // Only a new opening starts another try, hence the hide and show. The two requests are the
        // failed one and this one.
        Panel.Hide();
        Publish(8, 8);
        Panel.Show();
        RunUntil(() => Panel.Picture is not null, "the picture");
        Assert.Equal(2, Requests);
    }

    /// <summary>The panel's stall limit, 30 s of its clock, moved on by the test.</summary>
    [Fact]
    public void A_server_that_stops_sending_ends_the_fetch_which_the_next_open_tries_again()
    {
        Publish(8, 8);
        AppConfig.Instance.WebABUrl = WebABUrl;
        // This clock stands still unless advanced, so the stall limit can be reached without
        // waiting 30 real seconds.
        var clock = new FakeTimeProvider();
        Panel.Clock = clock;
        // Paused before the panel opens, so the request arrives but no answer flows back.
        _server.Mirrors[0].Faults.Pause();
        Step(1);
        Panel.Show();
        RunUntil(() => Requests == 1, "the request");
        bool Failed() => LogLines.Messages(LogLevel.Warning).Any(m => m.StartsWith("request fail,url:", StringComparison.Ordinal));
        // One second short of the limit, 29 of 30 s. The real sleep and the two frames give a
        // failure that came too early time to show up in the log.
        clock.Advance(TimeSpan.FromSeconds(Panel.stallSeconds - 1));
        Thread.Sleep(50);
        Step(2);
        Assert.False(Failed());
        // Completes the 30 s, after which the fetch must end with the warning.
        clock.Advance(TimeSpan.FromSeconds(1));
        RunUntil(Failed, "the stalled fetch");
        Assert.Contains(LogLines.Messages(LogLevel.Warning), m => m.EndsWith("error:Request stalled: no byte arrived for 30 s", StringComparison.Ordinal));
        Assert.Null(Panel.Picture);

        _server.Mirrors[0].Faults.Resume();
        Panel.Hide();
        Panel.Show();
        RunUntil(() => Panel.Picture is not null, "the picture");
    }

    [Fact]
    public void Closing_the_panel_drops_an_unfinished_fetch()
    {
        Publish(8, 8);
        AppConfig.Instance.WebABUrl = WebABUrl;
        _server.Mirrors[0].Faults.Pause();
        Step(1);
        Panel.Show();
        // Waits until the request has reached the server, so that hiding the panel drops a fetch
        // under way and not one still to be sent.
        RunUntil(() => Requests == 1, "the request");
        Panel.Hide();
        _server.Mirrors[0].Faults.Resume();
        // A second request for the same picture, answered after the dropped one.
        using var later = WebRequest.Get(WebABUrl + "1.0.0/Notice/6/CustomerService.png");
        // Its completion proves that the server answers again, so the missing picture below is due
        // to the dropped fetch and not to a server still paused.
        var sent = later.SendWebRequest();
        RunUntil(() => sent.IsDone, "the second request");
        Step(2);
        Assert.Equal(WebRequestResult.Success, later.Result);
        Assert.Null(Panel.Picture);
        Assert.False(Visible(Panel));
    }
}
