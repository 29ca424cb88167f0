using System.Text.RegularExpressions;
using Platform.Tests.Support;

namespace Launcher.Tests;

/// <summary>
/// The launcher in a real window under Xvfb, answered by clicks through the X server as a
/// person's mouse makes them; its screenshots are kept in artifacts/screenshots/launcher/.
/// </summary>
public sealed partial class WindowRunTests : IAsyncLifetime
{
    private SampleServer _server = null!;
    private XvfbDisplay _display = null!;

    public async Task InitializeAsync()
    {
        _display = new XvfbDisplay();
        _server = await SampleServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _display.Dispose();
    }

    private static string ScreenshotFolder(string run)
    {
        var folder = Path.GetFullPath(Path.Combine(BuildTree.Output("Launcher"), "..", "..", "..", "screenshots", "launcher", run));
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        return folder;
    }

    [Fact]
    public async Task A_first_start_in_a_window_asks_consent_downloads_the_update_and_opens_the_game()
    {
        _server.Build();
        // The game code bundle is held back a while, so that a screenshot shows the download under way.
        foreach (var mirror in _server.Host.Mirrors)
        {
            mirror.Faults.PathFilter = "/gamedll";
            mirror.Faults.Delay = TimeSpan.FromSeconds(1.5);
        }
        var screenshots = ScreenshotFolder("first-start");
        var display = _display.Display ?? Environment.GetEnvironmentVariable("DISPLAY")!;

        using var launcher = new LauncherChild(new Dictionary<string, string> { ["DISPLAY"] = display },
            ["--package-dir", _server.Package, "--data-dir", _server.DataDir, .. _server.Host.BaseUrls.SelectMany(u => new[] { "--content-url", u }),
             "--screenshots", screenshots, "--exit-in-game", "2"]);
        var consent = await launcher.WaitForLineAsync("Launcher: phase consent");
        var agree = AgreeButton().Match(consent);
        Assert.True(agree.Success, consent);
        // The answer waits for the phase's screenshot, so that the dialog is seen in it.
        await launcher.WaitForLineAsync("Launcher: screenshot");
        using (var mouse = new XServerInput())
        {
            mouse.MoveTo(int.Parse(agree.Groups[1].Value), int.Parse(agree.Groups[2].Value));
            mouse.Press();
            mouse.Release();
        }

        Assert.Equal(0, await launcher.WaitForExitAsync());
        Assert.Contains(launcher.Lines, l => l.StartsWith("SampleScene started: App:1.0.0 Res:1", StringComparison.Ordinal));
        Assert.True(launcher.Lines.Any(l => l.StartsWith("Launcher: phase loading \"已完成更新\"", StringComparison.Ordinal)),
            string.Join("\n", launcher.Lines.Where(l => l.StartsWith("Launcher:", StringComparison.Ordinal))));
        Assert.True(_server.RequestsFor("/gamedll") > 0);
        var files = Directory.GetFiles(screenshots).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Contains(files, f => f!.EndsWith("-consent.png", StringComparison.Ordinal));
        Assert.EndsWith("-game.png", files[^1]);
    }

    [GeneratedRegex("\"同 意\" at (\\d+),(\\d+)")]
    private static partial Regex AgreeButton();
}
