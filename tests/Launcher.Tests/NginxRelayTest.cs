using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Launcher.Tests;

/// <summary>
/// The launcher executable updating from nginx through a relay of the test's own that injects
/// the faults of real networks and servers (<see cref="FaultingProxy"/>). Every run is
/// unattended and must end with the exit code the README gives.
/// </summary>
public abstract class NginxRelayTest : IAsyncLifetime
{
    // Small, so that a stalled answer costs a test seconds, not half a minute.
    private const int StallSeconds = 2;
    protected const string BigBundle = "free_big";
    protected const int BigBundleBytes = 3 * 1024 * 1024;

    protected SampleServer Server { get; private set; } = null!;

    protected NginxServer Nginx { get; private set; } = null!;

    /// <summary>The relay in front of nginx: the content's only origin.</summary>
    protected FaultingProxy Proxy { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await SampleServer.StartAsync();
        Nginx = await NginxServer.StartAsync(Server.Root);
        Proxy = await FaultingProxy.StartAsync(Nginx.BaseUrl);
        var settings = Server.Map["deploymentSettings"]!.AsObject();
        settings["UpdateStallSeconds"] = StallSeconds;
        settings["ConfigStallSeconds"] = StallSeconds;
    }

    public async Task DisposeAsync()
    {
        await Proxy.DisposeAsync();
        Nginx.Dispose();
        await Server.DisposeAsync();
    }

    protected string DataDir => Server.DataDir;

    /// <summary>Builds the sample content with the relay as its only origin; with a big bundle of random bytes when asked.</summary>
    protected void Build(bool withBigBundle = false)
    {
        if (withBigBundle)
        {
            var data = Path.Combine(Server.Content, "Data");
            Directory.CreateDirectory(data);
            var bytes = new byte[BigBundleBytes];
            new Random(7).NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(data, "big.bin"), bytes);
            Server.Map["bundles"]!.AsArray().Add(new JsonObject { ["name"] = BigBundle, ["assets"] = new JsonArray("Data/big.bin") });
        }
        Server.Build(origins: [Proxy.BaseUrl]);
    }

    protected Task<LauncherProcess> RunAsync(int retries, params string[] more) =>
        LauncherProcess.RunAsync(Server.LauncherArgs([Proxy.BaseUrl],
            ["--auto-agree", "--auto-retry", retries.ToString(CultureInfo.InvariantCulture), "--exit-in-game", "0", .. more]));

    protected string[] PublishedBundles() =>
        File.ReadAllLines(Directory.GetFiles(Server.Root, "bundlelist.txt", SearchOption.AllDirectories).Single())
            .Where(l => l.Length > 0).Select(l => l.Split('|')[0]).Order(StringComparer.Ordinal).ToArray();

    protected void AssertUpdated(LauncherProcess run)
    {
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("SampleScene started", run.Output);
        Assert.Equal(PublishedBundles(), UpdateDirectoryState.Listed(DataDir));
        UpdateDirectoryState.AssertListAgreesWithDisk(DataDir);
        Assert.Empty(UpdateDirectoryState.TemporaryFiles(DataDir));
    }
}
