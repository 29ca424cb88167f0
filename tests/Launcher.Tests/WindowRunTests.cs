/*
 * Drives the launcher in a window on a private X display and answers its dialogs with real pointer
 * clicks. The launcher prints its phases and the positions of its buttons; the tests wait for
 * those lines, take the coordinates out with the generated patterns, and move and press the
 * pointer there. Afterwards they check exit codes, printed lines, screenshots and the requests the
 * sample server received. Launches within a test share one server and data folder, so a later
 * launch starts from what an earlier one stored. The display must exist before the pointer
 * connection and outlive it.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using GameServer;

namespace Launcher.Tests;

/// <summary>
/// The launcher in a real window under Xvfb, answered by clicks through the X server as a
/// person's mouse makes them; its screenshots are kept in artifacts/screenshots/launcher/.
/// </summary>
[Trait("Category", "Window")]
[Trait("Category", "Process")]
[Collection(PrivateDisplayCollection.Name)]
public sealed partial class WindowRunTests : IAsyncLifetime
{
    private SampleServer _server = null!;
    private XvfbDisplay _display = null!;
    private XServerInput _mouse = null!;

    public async Task InitializeAsync()
    {
        // The pointer connection below is given no display, so the display has to be set up first.
        _display = new XvfbDisplay(evenWhenDisplaySet: true);
        // Also keeps a private Xvfb, which ends with its last client, alive between the launcher's runs.
        _mouse = new XServerInput();
        _server = await SampleServer.StartAsync();
    }

    /// <summary>
    /// Takes things down in reverse order of dependence: the pointer is a client of the display and
    /// must go before it.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _mouse.Dispose();
        _display.Dispose();
    }

    /// <summary>
    /// Clears the run's folder by default, so that screenshots of an earlier test run cannot
    /// satisfy an assertion. Pass clear: false to look at a folder after the launch, or the
    /// evidence is deleted.
    /// </summary>
    private static string ScreenshotFolder(string run, bool clear = true)
    {
        var folder = Path.GetFullPath(Path.Combine(BuildTree.Output("Launcher"), "..", "..", "..", "screenshots", "launcher", run));
        if (clear && Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        return folder;
    }

    private string Display => _display.Display!;

    /// <summary>
    /// Each base URL gets its own switch: two URLs A and B become --content-url A --content-url B.
    /// The display goes in through the environment, and extra arguments follow the common ones.
    /// </summary>
    private LauncherChild StartLauncher(string screenshots, params string[] more) =>
        new(new Dictionary<string, string> { ["DISPLAY"] = Display },
            ["--package-dir", _server.Package, "--data-dir", _server.DataDir, .. _server.Host.BaseUrls.SelectMany(u => new[] { "--content-url", u }),
             "--screenshots", screenshots, .. more]);

    /// <summary>
    /// Moves and clicks with no wait between, for a dialog whose screenshot the test does not wait
    /// for. Where it does wait, PointAt and Click are called separately around the wait.
    /// </summary>
    private void ClickAt(Group x, Group y)
    {
        PointAt(x, y);
        Click();
    }

    // The window takes a press from the X server's raw events but its position from its own
    // connection, which may see the pointer's move a frame later: where the test can, it moves
    // the pointer before waiting for the phase's screenshot and clicks after it.
    private void PointAt(Group x, Group y) => _mouse.MoveTo(int.Parse(x.Value, CultureInfo.InvariantCulture), int.Parse(y.Value, CultureInfo.InvariantCulture));

    // A wait looks at every line from the start: one for "a screenshot" would also take an earlier phase's.
    private static Func<string, bool> IsScreenshot(string phase) =>
        l => l.StartsWith("Launcher: screenshot", StringComparison.Ordinal) && l.EndsWith($"-{phase}.png", StringComparison.Ordinal);

    private void Click()
    {
        _mouse.Press();
        _mouse.Release();
    }

    [Fact]
    public async Task Consent_by_a_click_an_update_with_progress_a_fire_put_out_then_a_start_without_download_and_one_that_fetches_the_changed_bundle()
    {
        // Port 0 lets the system choose a free port. The chosen one goes into the configuration
        // before Build, because the launcher learns the address from the built content.
        using var game = GameServerHost.Start(new GameServerOptions { Port = 0 });
        _server.Map["globalConfig"]!["gameServer"] = $"127.0.0.1:{game.Port}";
        var first = _server.Build();
        // The game code bundle is held back a while, so that a screenshot shows the download's progress.
        foreach (var mirror in _server.Host.Mirrors)
        {
            // The filter limits the delay to paths that match the game code bundle, so the rest of
            // the update is not slowed.
            mirror.Faults.PathFilter = "/gamedll";
            mirror.Faults.Delay = TimeSpan.FromSeconds(1.5);
        }

        // Declared outside the block because the loading phase is checked after the launcher has
        // ended.
        IReadOnlyList<string> firstLines;
        using (var launcher = StartLauncher(ScreenshotFolder("first-start")))
        {
            var consent = await launcher.WaitForLineAsync("Launcher: phase consent");
            // Groups 1 and 2 are the X and Y of the button's position as printed in the consent
            // line.
            var agree = AgreeButton().Match(consent);
            Assert.True(agree.Success, consent);
            PointAt(agree.Groups[1], agree.Groups[2]);
            // The answer waits for the phase's screenshot, so that the dialog is seen in it.
            await launcher.WaitForLineAsync(IsScreenshot("consent"), "the consent's screenshot");
            Click();

            // A first start asks for the player's name, offering one; a click on 开始 takes it.
            var name = NameDialogAt().Match(await launcher.WaitForLineAsync(l => NameDialogAt().IsMatch(l), "the name dialog"));
            ClickAt(name.Groups[1], name.Groups[2]);
            // Group 1 is the fire's number, and groups 2 and 3 its position. The number is used
            // again below, so that the fire reported as put out must be the one clicked.
            var fire = FireAt().Match(await launcher.WaitForLineAsync(l => FireAt().IsMatch(l), "Fire street: fire N at X,Y"));
            PointAt(fire.Groups[2], fire.Groups[3]);
            // The game's screenshot shows the burning street before the click.
            await launcher.WaitForLineAsync(IsScreenshot("game"), "the game's screenshot");
            Click();
            var putOut = await launcher.WaitForLineAsync($"Fire street: fire {fire.Groups[1].Value} put out");
            Assert.EndsWith("score 10.", putOut);
            // The score has to reach the game server's side too, and exactly once for one fire.
            Assert.Equal(1, game.ScoreUpdatesSent);

            firstLines = launcher.Lines;
            launcher.Terminate();
            // An end by signal 15, SIGTERM, is reported as 128 + 15 = 143, which tells it from a
            // normal exit with 0.
            Assert.Equal(128 + 15, await launcher.WaitForExitAsync());
            Assert.Contains(launcher.Lines, l => l.StartsWith("SampleScene started: App:1.0.0 Res:1", StringComparison.Ordinal));
            // Comparing whole sorted sequences also catches a bundle requested twice, not only a
            // missing one.
            Assert.Equal(first.Bundles.Select(b => b.Name).Order(StringComparer.Ordinal), _server.BundleRequests());
        }
        Assert.Contains(firstLines, l => l.StartsWith("Launcher: phase loading \"系统内容更新请耐心等待努力下载更新中", StringComparison.Ordinal));
        // Sorted by name, the last file must be the game's screenshot, so no other phase may sort
        // after it.
        var files = Directory.GetFiles(ScreenshotFolder("first-start", clear: false)).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Contains(files, f => f!.EndsWith("-consent.png", StringComparison.Ordinal));
        Assert.EndsWith("-game.png", files[^1]);

        // Forgets the first launch's requests; the second launch must show none for bundles, as
        // all of them are stored already.
        _server.Host.Reset();
        using (var launcher = StartLauncher(ScreenshotFolder("second-start"), "--exit-in-game", "1"))
        {
            Assert.Equal(0, await launcher.WaitForExitAsync());
            // The consent given in the first launch is remembered in the shared data folder, so it
            // is not asked again.
            Assert.DoesNotContain(launcher.Lines, l => l.StartsWith("Launcher: phase consent", StringComparison.Ordinal));
            Assert.Contains(launcher.Lines, l => l.StartsWith("Launcher: the game is running.", StringComparison.Ordinal));
            Assert.Empty(_server.BundleRequests());
        }

        _server.Host.Reset();
        _server.Map["resVersion"] = "2";
        var dllConfig = Path.Combine(_server.Content, "Config", "DllConfig.json");
        // A change of wording alters the file's bytes and so the hash of the bundle that contains
        // it. If the phrase were gone from the sample, Replace would change nothing and the check
        // of the changed bundles below would fail.
        File.WriteAllText(dllConfig, File.ReadAllText(dllConfig).Replace("in load order", "in the order they load", StringComparison.Ordinal));
        var second = _server.Build();
        // Pairs the bundles of both builds by name. Single throws if the second build has a bundle
        // the first lacks, so the edit above must not add one.
        var changed = second.Bundles.Where(b => first.Bundles.Single(f => f.Name == b.Name).Hash != b.Hash).Select(b => b.Name).ToArray();
        using (var launcher = StartLauncher(ScreenshotFolder("third-start"), "--exit-in-game", "1"))
        {
            Assert.Equal(0, await launcher.WaitForExitAsync());
            Assert.Contains(launcher.Lines, l => l.StartsWith("SampleScene started: App:1.0.0 Res:2", StringComparison.Ordinal));
            Assert.Equal(["main_textures"], changed);
            // The changed bundle arrives as the patch from the version the launcher has.
            Assert.Empty(_server.BundleRequests());
            Assert.Equal(changed.Select(name => SampleServer.PatchName(first, second, name)), _server.PatchRequests());
        }
    }

    [Fact]
    public async Task The_window_bears_the_products_name_and_icon_and_declining_the_consent_by_a_click_quits_with_exit_code_2()
    {
        _server.Build();

        using var launcher = StartLauncher(ScreenshotFolder("declined"));
        var consent = await launcher.WaitForLineAsync("Launcher: phase consent");
        // The deployment settings of the sample's package name them.
        var windows = await X11Tool("xwininfo", "-root", "-tree");
        var window = Regex.Match(windows, "(0x[0-9a-f]+) \"烈焰先锋\"");
        Assert.True(window.Success, windows);
        Assert.Contains("Icon (240 x 240)", await X11Tool("xprop", "-id", window.Groups[1].Value, "_NET_WM_ICON"));

        var decline = DeclineButton().Match(consent);
        Assert.True(decline.Success, consent);
        // The pointer is placed before the screenshot wait, so the window has had time to see the
        // move when the press comes.
        PointAt(decline.Groups[1], decline.Groups[2]);
        await launcher.WaitForLineAsync(IsScreenshot("consent"), "the consent's screenshot");
        Click();

        Assert.Equal(2, await launcher.WaitForExitAsync());
        Assert.DoesNotContain(launcher.Lines, l => l.StartsWith("Launcher: the game is running.", StringComparison.Ordinal));
        // Declining must end the launch before the update begins, so not even the bundle list may
        // have been asked for.
        Assert.Equal(0, _server.RequestsFor("bundlelist.txt"));
    }

    [Fact]
    public async Task A_verbose_window_start_logs_its_first_frame_before_the_launch_screen_and_a_plain_one_does_not()
    {
        _server.Build();
        const string FirstFrame = "[Info] Launcher: first frame drawn.";

        using (var launcher = StartLauncher(ScreenshotFolder("verbose"), "--verbose"))
        {
            // Looks anywhere in the line, since verbose output puts a level such as "[Info] " in
            // front of the text.
            await launcher.WaitForLineAsync(l => l.Contains("Launcher: phase consent", StringComparison.Ordinal), "the consent phase");
            var lines = launcher.Lines.ToList();
            var firstFrame = lines.FindIndex(l => l.EndsWith(FirstFrame, StringComparison.Ordinal));
            var firstPhase = lines.FindIndex(l => l.Contains("Launcher: phase ", StringComparison.Ordinal));
            // FindIndex gives -1 for a missing line, which would count as earlier than any phase;
            // the first condition rules that out.
            Assert.True(firstFrame >= 0 && firstFrame < firstPhase, string.Join('\n', lines));
            Assert.Single(lines, l => l.EndsWith(FirstFrame, StringComparison.Ordinal));
        }

        using (var launcher = StartLauncher(ScreenshotFolder("plain")))
        {
            // The verbose run showed that the frame line comes before the first phase, so by the
            // consent phase it would have appeared here.
            await launcher.WaitForLineAsync("Launcher: phase consent");
            Assert.DoesNotContain(launcher.Lines, l => l.Contains("first frame", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task An_unattended_window_run_whose_update_keeps_failing_asks_gives_up_confirms_the_failure_notice_and_ends_with_exit_code_2()
    {
        _server.Build();
        // The list has to fail on all mirrors, or the launcher could take it from the next one and
        // the update would go on.
        foreach (var mirror in _server.Host.Mirrors)
        {
            mirror.Faults.PathFilter = "/bundlelist.txt";
            mirror.Faults.AnswerStatus = 404;
        }
        // Kept in a variable because a second call of ScreenshotFolder would delete the folder
        // before the files are counted.
        var screenshots = ScreenshotFolder("update-failed");

        using var launcher = StartLauncher(screenshots, "--auto-agree", "--auto-retry", "0");

        Assert.Equal(2, await launcher.WaitForExitAsync());
        // With no retries allowed the question is answered with cancel; the failure notice that
        // follows has only to be confirmed.
        Assert.Contains(launcher.Lines, l => l.StartsWith("Launcher: answering", StringComparison.Ordinal) && l.EndsWith("with \"取 消\".", StringComparison.Ordinal));
        Assert.Contains("Launcher: answering \"更新失败，请下次再试！\" with \"确 定\".", launcher.Lines);
        // The question and the notice each have their screenshot, taken before the answer.
        Assert.Equal(2, Directory.GetFiles(screenshots, "*-question.png").Length);
    }

    /// <summary>What an X client tool (x11-utils) prints about the launcher's display.</summary>
    private async Task<string> X11Tool(string tool, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(tool) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { "-display", Display }.Concat(args)) start.ArgumentList.Add(arg);
        using var process = System.Diagnostics.Process.Start(start)!;
        // The output is read to its end before waiting for the exit: a tool that fills the pipe
        // would otherwise block and never end. The time limit covers a tool that hangs with its
        // output open.
        var output = await process.StandardOutput.ReadToEndAsync().WaitAsync(ToolProcess.ExitLimit);
        await ToolProcess.WaitForExitAsync(process);
        return output;
    }

    /// <summary>
    /// Not anchored, because it is searched for inside the longer line of the consent phase, which
    /// names both buttons.
    /// </summary>
    [GeneratedRegex("\"不同意\" at (\\d+),(\\d+)")]
    private static partial Regex DeclineButton();

    [GeneratedRegex("^Fire street: the dialog shows \"name\" \\(main button at (\\d+),(\\d+)\\)\\.$")]
    private static partial Regex NameDialogAt();

    /// <summary>
    /// Anchored at both ends, so the later line about a fire being put out does not match.
    /// </summary>
    [GeneratedRegex("^Fire street: fire (\\d+) at (\\d+),(\\d+)$")]
    private static partial Regex FireAt();

    /// <summary>
    /// The opening quote and the space inside the label keep this from matching the decline button,
    /// whose label ends in the same two characters.
    /// </summary>
    [GeneratedRegex("\"同 意\" at (\\d+),(\\d+)")]
    private static partial Regex AgreeButton();
}
