/*
 * Runs the launcher as a child process against sample content and judges it from outside: by exit
 * code, printed lines, requests counted at the server and nginx's access log. xUnit makes a new
 * instance for each test, so InitializeAsync gives each one a SampleServer of its own. A test
 * first adjusts the server's Map where it needs to, then calls Build, and only then starts the
 * launcher, which reads what Build produced. The runs end with exit code 0 for a started game, 1
 * for an unusable data folder and 2 for giving up on the server.
 */
namespace Launcher.Tests;

/// <summary>The launcher run headless against a content server of content built by the tool.</summary>
[Trait("Category", "Process")]
public sealed class GameRunTests : IAsyncLifetime
{
    private SampleServer _server = null!;

    public async Task InitializeAsync() => _server = await SampleServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_package_under_review_runs_the_game_from_its_own_bundles_without_an_update()
    {
        // The launcher reports a review when the version under review equals the app version, so
        // the value is copied instead of written out. It has to be in the map before Build.
        _server.Map["underReviewVersion"] = _server.Map["appVersion"]!.GetValue<string>();
        _server.Build(packageBundles: true);

        var run = await LauncherProcess.RunAsync(_server.LauncherArgs("--auto-agree", "--exit-in-game", "0.5"));

        // Assert.True is used instead of Assert.Equal because its message can carry the launcher's
        // whole output into the test report.
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("IsUnderReview: True", run.Output);
        Assert.Contains("SampleScene started: App:1.0.0", run.Output);
        Assert.Contains("Launcher: the game is running.", run.Output);
        Assert.DoesNotContain("could not be loaded", run.Output + run.Error);
        Assert.Equal(3, _server.RequestsFor("AppConfig.json"));
        // Request counts are not negative, so a sum of 0 proves that neither file was asked for.
        Assert.Equal(0, _server.RequestsFor("hotUpdate.txt") + _server.RequestsFor("bundlelist.txt"));
    }

    [Fact]
    public async Task Nginx_serving_the_content_built_by_the_tool_updates_an_empty_data_folder_into_the_game()
    {
        using var nginx = await NginxServer.StartAsync(_server.Root);
        // The nginx address becomes the origin of the built content, so nginx has to be running
        // before the build.
        var built = _server.Build(origins: [nginx.BaseUrl]);

        var run = await LauncherProcess.RunAsync(_server.LauncherArgs([nginx.BaseUrl], "--auto-agree", "--exit-in-game", "0.5"));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("SampleScene started: App:1.0.0 Res:1", run.Output);
        var log = File.ReadAllText(nginx.AccessLog);
        Assert.Contains("GET /Dorv1.0.0/json/sample/AppConfig.json?time=", log);
        Assert.Contains("GET /1.0.0/Notice/sample/notice.ab", log);
        // Status 200 is part of the match, so a bundle answered only in part (206) or not found
        // (404) fails the test.
        foreach (var bundle in built.Bundles)
            Assert.Contains($"GET /1.0.0/Package/Android/res1/{bundle.Name} HTTP/1.1\" 200", log);
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_made_is_one_line_and_exit_code_1()
    {
        _server.Build();
        var file = Path.Combine(_server.Content, "content.json");

        // The data folder is placed beneath a regular file, so creating it fails whatever rights
        // the user running the test has.
        var run = await LauncherProcess.RunAsync("--package-dir", _server.Package, "--data-dir", Path.Combine(file, "data"), "--headless", "--content-url", _server.Host.BaseUrls[0]);

        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith("Launcher: The data folder ", run.Error);
        // A stack trace or a second message would add lines and fail this.
        Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public async Task A_damaged_update_directory_is_updated_anew_and_the_game_runs()
    {
        _server.Build();
        var first = await LauncherProcess.RunAsync(_server.LauncherArgs("--auto-agree", "--exit-in-game", "0"));
        Assert.True(first.ExitCode == 0, first.Output + first.Error);
        var updates = Path.Combine(_server.DataDir, "SelfUpdateFile");
        // The first run left a working update directory. Now its list, manifest and game library,
        // and the preferences beside it, are overwritten with content that cannot be parsed, so
        // the next run cannot rely on them.
        File.WriteAllBytes(Path.Combine(updates, "bundlelist.txt"), [0xFF, 0xFE, 0x00, (byte)'|', 0x01]);
        File.WriteAllText(Path.Combine(updates, "MainManifest"), "not a bundle");
        File.WriteAllBytes(Path.Combine(updates, "gamedll"), new byte[100]);
        File.WriteAllText(Path.Combine(_server.DataDir, "prefs.json"), "{ damaged");

        var run = await LauncherProcess.RunAsync(_server.LauncherArgs("--auto-agree", "--auto-retry", "1", "--exit-in-game", "0"));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("SampleScene started", run.Output);
        // .NET starts each stack trace line with these spaces and "at", so their absence shows
        // that no exception trace was printed.
        Assert.DoesNotContain("   at ", run.Output + run.Error);
    }

    [Fact]
    public async Task An_unreachable_content_server_is_a_retry_question_and_giving_up_is_exit_code_2()
    {
        _server.Build();
        using var closed = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // Port 0 lets the system choose a free port. The socket is bound but never listens:
        // connections are refused, and no other program can take the port while the test runs.
        closed.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var nowhere = $"http://127.0.0.1:{((System.Net.IPEndPoint)closed.LocalEndPoint!).Port}";

        var run = await LauncherProcess.RunAsync("--package-dir", _server.Package, "--data-dir", _server.DataDir, "--headless",
            "--content-url", nowhere, "--auto-agree", "--auto-retry", "1", "--exit-in-game", "0");

        Assert.True(run.ExitCode == 2, run.Output + run.Error);
        // One automatic retry is allowed, so the first question is answered with retry and the
        // second, the same question, with exit.
        Assert.Contains("Launcher: answering \"获取配置信息失败\" with \"重试\".", run.Output);
        Assert.Contains("Launcher: answering \"获取配置信息失败\" with \"退出\".", run.Output);
        Assert.DoesNotContain("   at ", run.Output + run.Error);
    }
}
