/*
 * Runs the headless launcher as a separate process against a sample server and checks that
 * interrupted downloads still end in a complete update. Each test builds content, reads the
 * published bundle list as its expectation, arranges a fault, and then judges the launcher by its
 * exit code, its output, the requests received and the files in its data folder. The build must
 * come before the list is read and before the launcher starts. The server belongs to one test
 * instance, and its data folder carries the stored bundles from one launch to the next.
 */
using System.Globalization;
using System.Security.Cryptography;

namespace Launcher.Tests;

/// <summary>The headless launcher updating from content built by the tool, interrupted in the ways a real network and a real user interrupt it.</summary>
[Trait("Category", "Process")]
public sealed class UpdateRunTests : IAsyncLifetime
{
    private SampleServer _server = null!;

    /// <summary>
    /// xUnit creates a new instance for each test and awaits this first, so no test sees another's
    /// faults, requests or stored bundles.
    /// </summary>
    public async Task InitializeAsync() => _server = await SampleServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private string UpdateDirectory => Path.Combine(_server.DataDir, "SelfUpdateFile");

    /// <summary>The published update folder and its bundle list's lines (name, size), in list order.</summary>
    private (string Folder, (string Name, int Size)[] Bundles) Published()
    {
        // Single throws unless exactly one list lies under the root, so Build must have run. A
        // list line is split at '|' into name, hash and size, hence the fields 0 and 2 below.
        var list = Directory.GetFiles(_server.Root, "bundlelist.txt", SearchOption.AllDirectories).Single();
        var bundles = File.ReadAllLines(list).Where(l => l.Length > 0).Select(l => l.Split('|')).Select(f => (f[0], int.Parse(f[2], CultureInfo.InvariantCulture))).ToArray();
        return (Path.GetDirectoryName(list)!, bundles);
    }

    /// <summary>
    /// Throws when the list is missing, so a caller that may come too early checks for the file
    /// first. The names are sorted with the default string order, and what they are compared with
    /// must be sorted the same way.
    /// </summary>
    private string[] ListedLocally() =>
        File.ReadAllLines(Path.Combine(UpdateDirectory, "bundlelist.txt")).Where(l => l.Length > 0).Select(l => l.Split('|')[0]).Order().ToArray();

    /// <summary>
    /// Recomputes size and lowercase SHA-256 from the stored files. An empty list would pass, so
    /// the tests compare the listed names as well.
    /// </summary>
    private void AssertLocalListAgreesWithDisk()
    {
        foreach (var fields in File.ReadAllLines(Path.Combine(UpdateDirectory, "bundlelist.txt")).Where(l => l.Length > 0).Select(l => l.Split('|')))
        {
            var file = Path.Combine(UpdateDirectory, fields[0]);
            Assert.True(File.Exists(file), fields[0] + " is listed but missing");
            var bytes = File.ReadAllBytes(file);
            Assert.Equal(int.Parse(fields[2], CultureInfo.InvariantCulture), bytes.Length);
            Assert.Equal(fields[1], Convert.ToHexStringLower(SHA256.HashData(bytes)));
        }
    }

    [Fact]
    public async Task A_launch_killed_in_the_middle_of_the_download_keeps_its_stored_bundles_and_the_next_start_fetches_only_the_rest()
    {
        _server.Build();
        var (_, bundles) = Published();
        // With three or more bundles the second last has one before it and one after it, so the
        // held bundle is at neither end of the list.
        Assert.True(bundles.Length >= 3, "the sample has three bundles");
        // One bundle is held by the server; the others, fetched beside it, are stored.
        var held = bundles[^2].Name;
        var stored = bundles.Select(b => b.Name).Where(n => n != held).Order().ToArray();
        var mirror = _server.Host.Mirrors[0];
        mirror.Faults.PathFilter = "/" + held;
        mirror.Faults.Pause();

        // Leaving this block ends the launcher while the held request is still open; that is the
        // interruption under test.
        using (var child = new LauncherChild(new Dictionary<string, string>(), _server.LauncherArgs("--auto-agree", "--exit-in-game", "0.5")))
        {
            // The order matters: ListedLocally would throw on a list that does not exist yet.
            await Wait.UntilAsync(() => mirror.Requests.Any(r => r.PathAndQuery.EndsWith("/" + held, StringComparison.Ordinal))
                && File.Exists(Path.Combine(UpdateDirectory, "bundlelist.txt")) && ListedLocally().SequenceEqual(stored), "the held bundle's request and the others stored",
                TimeSpan.FromMinutes(2));
        }
        mirror.Faults.Clear();

        Assert.Equal(stored, ListedLocally());
        AssertLocalListAgreesWithDisk();
        Assert.Empty(Directory.GetFiles(UpdateDirectory, "*.tmp", SearchOption.AllDirectories));

        // The next assertions are about the second launch alone, so the first launch's requests
        // must be forgotten.
        mirror.ClearRequests();
        var run = await LauncherProcess.RunAsync(_server.LauncherArgs("--auto-agree", "--exit-in-game", "0.5"));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("SampleScene started", run.Output);
        Assert.DoesNotContain(mirror.Requests, r => stored.Any(name => r.PathAndQuery.EndsWith("/" + name, StringComparison.Ordinal)));
        Assert.Contains(mirror.Requests, r => r.PathAndQuery.EndsWith("/" + held, StringComparison.Ordinal));
        Assert.Equal(bundles.Select(b => b.Name).Order(), ListedLocally());
        AssertLocalListAgreesWithDisk();
    }

    [Fact]
    public async Task Nginx_serving_the_update_completes_it_with_a_cut_bundle_resumed_by_a_206_answer()
    {
        using var nginx = await NginxServer.StartAsync(_server.Root);
        // A first build shows where the largest bundle lies; the served build names the relay as its origin.
        _server.Build(origins: [nginx.BaseUrl]);
        var (folder, bundles) = Published();
        var largest = bundles.MaxBy(b => b.Size);
        // The cut comes after 4096 bytes, so more than half of the bundle is left to resume.
        Assert.True(largest.Size > 8192, "the largest sample bundle is big enough to be cut");
        var path = "/" + Path.GetRelativePath(_server.Root, Path.Combine(folder, largest.Name)).Replace('\\', '/');
        await using var proxy = CuttingProxy.Start(nginx.BaseUrl, path, cutAfterBytes: 4096);
        // The path was taken from the first build, so the bundle must land at the same place in
        // this one for the relay to cut it.
        _server.Build(origins: [proxy.BaseUrl]);

        var run = await LauncherProcess.RunAsync(_server.LauncherArgs([proxy.BaseUrl], "--auto-agree", "--auto-retry", "3", "--exit-in-game", "0.5"));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.True(proxy.HasCut, "the first transfer of the largest bundle was cut");
        Assert.Contains("SampleScene started", run.Output);
        // The space after the path keeps longer names out. The status is matched with the quote
        // that closes the request, so a byte count of 200 cannot pass for it.
        var log = File.ReadAllLines(nginx.AccessLog).Where(l => l.Contains("GET " + path + " ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, log.Length);
        Assert.Contains("\" 200 ", log[0]);
        Assert.Contains("\" 206 ", log[1]);
        Assert.Equal(bundles.Select(b => b.Name).Order(), ListedLocally());
        AssertLocalListAgreesWithDisk();
    }

    [Fact]
    public async Task A_bundle_origin_that_dies_mid_update_leaves_the_rest_to_the_next_mirror_and_the_game_is_reached()
    {
        _server.Build();
        var (_, bundles) = Published();
        var held = bundles[0].Name;
        var first = _server.Host.Mirrors[0];
        first.Faults.PathFilter = "/" + held;
        first.Faults.Pause();

        // Not awaited yet: the origin has to fail while this launch is waiting for the held
        // bundle.
        var running = LauncherProcess.RunAsync(_server.LauncherArgs("--auto-agree", "--exit-in-game", "0.5"));
        await Wait.UntilAsync(() => first.Requests.Any(r => r.PathAndQuery.EndsWith("/" + held, StringComparison.Ordinal)), "the held bundle's request", TimeSpan.FromMinutes(2));
        // From here the first origin drops every connection, the held one too.
        first.Faults.FailNext(int.MaxValue, status: 0);
        // The filter is lifted so that the failure covers more than the held bundle, and Resume
        // comes last so that the held request wakes up to the failure instead of being served.
        first.Faults.PathFilter = null;
        first.Faults.Resume();
        var run = await running;

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("SampleScene started", run.Output);
        Assert.Contains(_server.Host.Mirrors[1].Requests, r => r.PathAndQuery.EndsWith("/" + held, StringComparison.Ordinal));
        Assert.Equal(bundles.Select(b => b.Name).Order(), ListedLocally());
        AssertLocalListAgreesWithDisk();
    }
}
