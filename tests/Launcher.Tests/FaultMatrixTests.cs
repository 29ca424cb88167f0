/*
 * Puts a FaultingProxy between the launcher and nginx, breaks chosen answers and checks how the
 * update ends. A test builds the content, adds its faults, runs the launcher, then compares the
 * exit code with the number of requests the proxy recorded. Faults must be added before the run
 * starts, because the proxy picks one as each request arrives. A recovered run must be fully
 * updated, while one that gives up ends with exit code 2.
 */
using System.Text.Json.Nodes;

namespace Launcher.Tests;

/// <summary>Faults of servers and networks, one request or every request; after every run the local bundle list agrees with the disk.</summary>
[Trait("Category", "Process")]
public sealed class FaultMatrixTests : NginxRelayTest
{
    /// <summary>
    /// Columns are path, kind, status and byte count. Only Status faults read the status, so 0
    /// there is never sent. For a Stall, 0 bytes withholds even the head, while 4096 sends that
    /// much of the body and then goes silent.
    /// </summary>
    public static TheoryData<string, FaultKind, int, long> FirstRequestFaults => new()
    {
        { "/AppConfig.json", FaultKind.Status, 503, 0 },
        { "/GlobalConfig.json", FaultKind.Cut, 0, 1 },
        { "/hotUpdate.txt", FaultKind.Status, 503, 0 },
        { "/GameVersion.txt", FaultKind.Status, 500, 0 },
        { "/bundlelist.txt", FaultKind.Status, 404, 0 },
        { "/gamedll", FaultKind.Status, 404, 0 },
        { "/gamedll", FaultKind.Status, 502, 0 },
        { "/gamedll", FaultKind.Cut, 0, 4096 },
        { "/gamedll", FaultKind.Tamper, 0, 100 },
        { "/gamedll", FaultKind.Stall, 0, 0 },
        { "/gamedll", FaultKind.Stall, 0, 4096 },
        { "/MainManifest", FaultKind.Stall, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(FirstRequestFaults))]
    public async Task A_fault_of_the_first_request_for_a_file_is_retried_and_the_update_completes_with_exit_code_0(string path, FaultKind kind, int status, long afterBytes)
    {
        Build();
        var fault = Proxy.Add(new Fault(path, kind, times: 1) { Status = status, AfterBytes = afterBytes });

        var run = await RunAsync(retries: 2);

        AssertUpdated(run);
        // Applied stays 0 if the path was never requested, so this shows that the fault really
        // struck.
        Assert.Equal(1, fault.Applied);
        Assert.True(Proxy.RequestsFor(path) >= 2, "the faulted file was asked for again");
    }

    [Fact]
    public async Task A_cut_transfer_resumed_from_a_server_that_ignores_ranges_takes_the_whole_answer_in_one_more_request()
    {
        Build();
        Proxy.Add(new Fault("/gamedll", FaultKind.Cut, times: 1) { AfterBytes = 4096 });
        // Order matters, as the first matching fault wins. The Cut is spent on the first request
        // and later ones fall through to IgnoreRange; added the other way round, the unlimited
        // IgnoreRange would take them all.
        Proxy.Add(new Fault("/gamedll", FaultKind.IgnoreRange));

        var run = await RunAsync(retries: 2);

        AssertUpdated(run);
        Assert.Equal(2, Proxy.RequestsFor("/gamedll"));
    }

    [Fact]
    public async Task A_bundle_origin_that_dies_in_the_middle_of_the_update_is_replaced_by_its_mirror_without_a_retry_question()
    {
        Build(withBigBundle: true);
        await using var mirror = await FaultingProxy.StartAsync(Nginx.BaseUrl);
        // Single throws unless exactly one AppConfig.json lies below the root. The edit comes
        // after Build has written the content and before the launcher reads it.
        var appConfig = Directory.GetFiles(Server.Root, "AppConfig.json", SearchOption.AllDirectories).Single();
        var json = JsonNode.Parse(File.ReadAllText(appConfig))!.AsObject();
        json["WebABMirrors"] = new JsonArray(mirror.BaseUrl + "/");
        File.WriteAllText(appConfig, json.ToJsonString());
        Proxy.Add(new Fault("/" + BigBundle, FaultKind.Stall) { AfterBytes = 64 * 1024 });

        var running = RunAsync(retries: 0);
        // Also stops waiting when the launcher exits early, so the assertions can show its output
        // instead of a timeout.
        await Wait.UntilAsync(() => Proxy.RequestsFor("/" + BigBundle) == 1 || running.IsCompleted, "the big bundle's request", TimeSpan.FromMinutes(2));
        await Wait.UntilAsync(() => Proxy.BodyBytesSent >= 64 * 1024 || running.IsCompleted, "part of the big bundle", TimeSpan.FromMinutes(2));
        // Drops the stalled transfer and refuses new connections, which leaves the mirror as the
        // only source for the rest.
        await Proxy.DisposeAsync();
        var run = await running;

        Assert.False(run.Output.Contains("Launcher: phase question", StringComparison.Ordinal), run.Output);
        AssertUpdated(run);
        Assert.Equal(1, mirror.RequestsFor("/" + BigBundle));
        // The mirror serves bundles only; hotUpdate.txt still came from the first origin.
        Assert.Equal(0, mirror.RequestsFor("/hotUpdate.txt"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task A_bundle_tampered_with_on_every_request_is_never_kept_and_giving_up_ends_with_exit_code_2(int retries)
    {
        Build();
        Proxy.Add(new Fault("/gamedll", FaultKind.Tamper) { AfterBytes = 100 });

        var run = await RunAsync(retries);

        Assert.True(run.ExitCode == 2, run.Output + run.Error);
        // One request per attempt: 1 with no retries, 2 with one.
        Assert.Equal(1 + retries, Proxy.RequestsFor("/gamedll"));
        Assert.DoesNotContain("gamedll", UpdateDirectoryState.Listed(DataDir));
        Assert.False(File.Exists(Path.Combine(UpdateDirectoryState.UpdateDirectory(DataDir), "gamedll")));
        UpdateDirectoryState.AssertListAgreesWithDisk(DataDir);
    }

    [Fact]
    public async Task Three_bad_configuration_mirrors_one_of_them_stalling_end_in_the_retry_question_and_giving_up_is_exit_code_2()
    {
        Build();
        await using var failing = await FaultingProxy.StartAsync(Nginx.BaseUrl);
        // With no byte count this Stall never answers, so the launcher has to give up waiting by
        // itself.
        Proxy.Add(new Fault("/AppConfig.json", FaultKind.Stall));
        failing.Add(new Fault("/AppConfig.json", FaultKind.Status) { Status = 503 });
        using var closed = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // Port 0 lets the system choose a free port. The socket is bound but never listens, so
        // connections are refused, and holding it until the test ends keeps other programs off
        // that port.
        closed.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var nowhere = $"http://127.0.0.1:{((System.Net.IPEndPoint)closed.LocalEndPoint!).Port}";

        var run = await LauncherProcess.RunAsync(Server.LauncherArgs([Proxy.BaseUrl, failing.BaseUrl, nowhere], "--auto-agree", "--auto-retry", "1"));

        Assert.True(run.ExitCode == 2, run.Output + run.Error);
        Assert.Contains("Launcher: answering \"获取配置信息失败\" with \"重试\".", run.Output);
        Assert.Contains("Launcher: answering \"获取配置信息失败\" with \"退出\".", run.Output);
        // Two requests: the first round and the single automatic retry, after which the same
        // question is answered with quitting.
        Assert.Equal(2, Proxy.RequestsFor("/AppConfig.json"));
        Assert.Equal(0, Proxy.RequestsFor("/hotUpdate.txt"));
    }
}
