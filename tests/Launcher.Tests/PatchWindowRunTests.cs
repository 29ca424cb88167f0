namespace Launcher.Tests;

/// <summary>The launcher in a real window fetching a changed 20 MB bundle as its patch: the progress line counts the patch's bytes.</summary>
[Trait("Category", "Window")]
[Trait("Category", "Process")]
[Collection(PrivateDisplayCollection.Name)]
public sealed class PatchWindowRunTests : IAsyncLifetime
{
    private SampleServer _server = null!;
    private XvfbDisplay _display = null!;
    private XServerInput _connection = null!;

    public async Task InitializeAsync()
    {
        _display = new XvfbDisplay(evenWhenDisplaySet: true);
        // A client of its own keeps the private Xvfb, which ends with its last client, alive.
        _connection = new XServerInput();
        _server = await SampleServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _connection.Dispose();
        _display.Dispose();
    }

    [Fact]
    public async Task The_progress_line_of_a_patched_update_shows_the_patch_size_not_the_bundle_size()
    {
        var picture = new byte[20 * 1024 * 1024];
        new Random(1).NextBytes(picture);
        Directory.CreateDirectory(Path.Combine(_server.Content, "Big"));
        File.WriteAllBytes(Path.Combine(_server.Content, "Big", "data.png"), picture);
        _server.Map["bundles"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse("""{ "name": "main_big", "assets": ["Big/data.png"] }"""));
        _server.Build();
        var install = await LauncherProcess.RunAsync(_server.LauncherArgs("--auto-agree", "--exit-in-game", "0.5"));
        Assert.True(install.ExitCode == 0, install.Output + install.Error);
        new Random(2).NextBytes(picture.AsSpan(picture.Length / 2, picture.Length / 100));
        File.WriteAllBytes(Path.Combine(_server.Content, "Big", "data.png"), picture);
        _server.Map["resVersion"] = "2";
        _server.Build();
        _server.Host.Reset();
        // The patch is held back a while, so that a screenshot shows the download's progress.
        foreach (var mirror in _server.Host.Mirrors)
        {
            mirror.Faults.PathFilter = "/patches/";
            mirror.Faults.Delay = TimeSpan.FromSeconds(1.5);
        }
        var screenshots = Path.GetFullPath(Path.Combine(BuildTree.Output("Launcher"), "..", "..", "..", "screenshots", "launcher", "patched-update"));
        if (Directory.Exists(screenshots)) Directory.Delete(screenshots, recursive: true);

        using var launcher = new LauncherChild(new Dictionary<string, string> { ["DISPLAY"] = _display.Display! },
            ["--package-dir", _server.Package, "--data-dir", _server.DataDir, .. _server.Host.BaseUrls.SelectMany(u => new[] { "--content-url", u }),
             "--screenshots", screenshots, "--exit-in-game", "1"]);

        Assert.Equal(0, await launcher.WaitForExitAsync());
        Assert.Contains(launcher.Lines, l => l.StartsWith("SampleScene started: App:1.0.0 Res:2", StringComparison.Ordinal));
        Assert.Single(launcher.Lines, l => l.StartsWith("Launcher: phase loading \"系统内容更新请耐心等待努力下载更新中", StringComparison.Ordinal));
        Assert.Contains(Directory.GetFiles(screenshots), f => f.EndsWith("-loading.png", StringComparison.Ordinal));
        Assert.Empty(_server.BundleRequests());
        Assert.Single(_server.PatchRequests());
        // The size to download that the progress line divides by: the patch's, not the 20 MB bundle's.
        Assert.Contains("需要下载更新:0.20MB", launcher.Lines);
    }
}
