namespace Launcher.Tests;

/// <summary>
/// Starts of the launcher from an empty data folder through real updates against the content
/// server: everything downloads once, nothing on the next start, and after a new content version
/// with one changed bundle exactly that bundle.
/// </summary>
[Trait("Category", "Process")]
public sealed class PublishRunTests : IAsyncLifetime
{
    private SampleServer _server = null!;

    public async Task InitializeAsync() => _server = await SampleServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_first_start_downloads_every_bundle_a_second_none_and_a_new_version_only_what_changed()
    {
        var first = _server.Build();

        var run = await LauncherProcess.RunAsync(_server.LauncherArgs("--auto-agree", "--exit-in-game", "0.5"));
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("SampleScene started: App:1.0.0 Res:1", run.Output);
        Assert.DoesNotContain("could not be loaded", run.Output + run.Error);
        // The game code module, then the metadata module, then the main scene with the sample's component.
        var order = new[] { "动态加载DLL成功：   SampleGame.bytes", "LoadMetadataForAOTAssembly:SampleMetadata", "SampleScene started" }
            .Select(line => run.Output.IndexOf(line, StringComparison.Ordinal)).ToArray();
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), string.Join(", ", order));
        Assert.Equal(first.Bundles.Select(b => b.Name).Order(StringComparer.Ordinal), _server.BundleRequests());

        _server.Host.Reset();
        run = await LauncherProcess.RunAsync(_server.LauncherArgs("--exit-in-game", "0.5"));
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Empty(_server.BundleRequests());
        Assert.Contains(_server.Host.Mirrors.SelectMany(m => m.Requests), r => r.PathAndQuery.EndsWith("/bundlelist.txt", StringComparison.Ordinal));

        _server.Host.Reset();
        _server.Map["resVersion"] = "2";
        File.WriteAllText(Path.Combine(_server.Content, "Config", "DllConfig.json"),
            File.ReadAllText(Path.Combine(_server.Content, "Config", "DllConfig.json")).Replace("in load order", "in the order they load", StringComparison.Ordinal));
        var second = _server.Build();
        var changed = second.Bundles.Where(b => first.Bundles.Single(f => f.Name == b.Name).Hash != b.Hash).Select(b => b.Name).ToArray();
        Assert.Equal(["main_textures"], changed);

        run = await LauncherProcess.RunAsync(_server.LauncherArgs("--exit-in-game", "0.5"));
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("SampleScene started: App:1.0.0 Res:2", run.Output);
        // The changed bundle arrives as the patch from the version the launcher has.
        Assert.Empty(_server.BundleRequests());
        Assert.Equal(changed.Select(name => SampleServer.PatchName(first, second, name)), _server.PatchRequests());
    }
}
