/*
 * Runs the launcher as a child process with no content URL on its command line, then judges it by
 * exit code, output, the folders it made and the requests the mirrors saw. xUnit makes a new
 * instance for each case, so each starts with its own mirrors and an empty data folder. Tests that
 * start the launcher call Build first, because that writes the package they pass. The last test
 * starts no launcher and only reads the build output.
 */
using System.Text.Json.Nodes;

namespace Launcher.Tests;

/// <summary>The product launcher alone: the content servers come from its package, and it carries none of the sample's servers.</summary>
[Trait("Category", "Process")]
public sealed class ProductLauncherTests : IAsyncLifetime
{
    private SampleServer _server = null!;

    public async Task InitializeAsync() => _server = await SampleServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Without_content_urls_it_asks_the_servers_its_package_names_and_reaches_the_game()
    {
        _server.Build();

        // The arguments are spelled out because LauncherArgs would add --content-url; the request
        // counted below can then only come from the addresses Build wrote into the package.
        var run = await LauncherProcess.RunAsync("--package-dir", _server.Package, "--data-dir", _server.DataDir, "--headless", "--auto-agree", "--exit-in-game", "0");

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("SampleScene started: App:1.0.0 Res:1", run.Output);
        Assert.DoesNotContain("sample content served", run.Output);
        Assert.True(_server.RequestsFor("AppConfig.json") > 0);
    }

    /// <summary>
    /// The last row shows the cleaning of names: slash, colon, both quotes and question mark each
    /// become an underscore, the inner space stays and the trailing one goes.
    /// </summary>
    [Theory]
    [InlineData(null, false, "launcher")]
    [InlineData("烈焰先锋", false, "烈焰先锋")]
    [InlineData("烈焰先锋", true, "烈焰先锋")]
    [InlineData("Fire/Street: \"2\"? ", true, "Fire_Street_ _2__")]
    public async Task Without_data_dir_the_data_folder_is_the_users_data_home_named_by_the_product(string? product, bool xdgDataHome, string folderName)
    {
        _server.Build();
        var settingsFile = Path.Combine(_server.Package, "Resources", "DeploymentSettings.json");
        var settings = JsonNode.Parse(File.ReadAllText(settingsFile))!.AsObject();
        // A removed key, not an empty name, is what the "launcher" row covers.
        if (product is null) settings.Remove("ProductName");
        else settings["ProductName"] = product;
        File.WriteAllText(settingsFile, settings.ToJsonString());
        using var home = new TemporaryFolder();
        var start = LauncherProcess.StartInfo(["--package-dir", _server.Package, "--headless", "--auto-agree", "--exit-in-game", "0"]);
        start.Environment["HOME"] = home.Path;
        // A value inherited from the machine running the tests would win over HOME and send the
        // data outside the temporary folder.
        start.Environment.Remove("XDG_DATA_HOME");
        if (xdgDataHome) start.Environment["XDG_DATA_HOME"] = home.Combine("data-home");

        var run = await LauncherProcess.RunAsync(start);

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var expected = xdgDataHome ? home.Combine("data-home", folderName) : home.Combine(".local", "share", folderName);
        Assert.True(Directory.Exists(Path.Combine(expected, "SelfUpdateFile")), string.Join('\n', Directory.EnumerateDirectories(home.Path, "*", SearchOption.AllDirectories)));
    }

    [SkippableTheory]
    [InlineData("the data folder")]
    [InlineData("a folder above it")]
    public async Task A_data_folder_that_cannot_be_written_is_one_line_and_exit_code_1(string readOnly)
    {
        _server.Build();
        using var mountPoint = new TemporaryFolder();
        using var disk = SmallDisk.Mount(mountPoint.Path, "1m");
        // The mount point already exists, while "data" below it does not, so one row fails on
        // using the folder and the other on creating it.
        var data = readOnly == "the data folder" ? mountPoint.Path : mountPoint.Combine("data");
        disk.MakeReadOnly();

        var run = await LauncherProcess.RunAsync("--package-dir", _server.Package, "--data-dir", data, "--headless", "--auto-agree", "--exit-in-game", "0");

        Assert.Equal(1, run.ExitCode);
        // Single also rejects a stack trace, which would add lines to the error output.
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Launcher: The data folder '{data}' cannot be used: ", line);
        Assert.Equal(0, _server.RequestsFor("AppConfig.json"));
    }

    [Fact]
    public void Its_build_has_neither_asp_net_nor_the_sample_servers()
    {
        var folder = BuildTree.Output("Launcher");
        var runtime = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "Launcher.runtimeconfig.json")))!["runtimeOptions"]!;
        Assert.Equal("Microsoft.NETCore.App", runtime["framework"]?["name"]?.GetValue<string>());
        // A build that needs a second shared framework such as ASP.NET lists them under
        // "frameworks" instead of "framework", so both keys are checked.
        Assert.Null(runtime["frameworks"]);
        var dependencies = File.ReadAllText(Path.Combine(folder, "Launcher.deps.json"));
        // These are parts of names, matched in any case, so "Sqlite" also catches a longer package
        // name that contains it.
        foreach (var name in new[] { "ContentServer", "GameServer", "FireNet", "Microsoft.AspNetCore", "Sqlite", "StackExchange.Redis" })
            Assert.DoesNotContain(name, dependencies, StringComparison.OrdinalIgnoreCase);
        Assert.False(Directory.Exists(Path.Combine(folder, "DefaultContent")));
    }
}
