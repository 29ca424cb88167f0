/*
 * Publishes successive content versions and checks that a launcher with an older one downloads
 * patches instead of whole bundles, and that a kill during the applying of a patch does no lasting
 * harm. In the first test BuildVersion publishes, RunLauncher updates a data folder, and Served
 * and Fetched reduce nginx's access log to the bundles and patches of that run. That order
 * matters, since a log position handed from call to call separates one run's requests from the
 * next. The second test works on the update directory itself and kills the launcher when the files
 * there show a patch being applied.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using ContentBuild;
using Xunit.Abstractions;

namespace Launcher.Tests;

/// <summary>
/// The launcher executable updating through three content versions served by nginx: each
/// changed bundle is fetched as the patch from the version the launcher has, and nginx's access
/// log shows the bytes served.
/// </summary>
[Trait("Category", "Process")]
public sealed partial class PatchRunTests(ITestOutputHelper output) : IAsyncLifetime
{
    private SampleServer _server = null!;

    public async Task InitializeAsync() => _server = await SampleServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Matches the request, status and size fields of an access log line, such as "GET /a/b
    /// HTTP/1.1" 200 512 followed by a space. Lines of another shape or method do not match and are
    /// dropped by Served.
    /// </summary>
    [GeneratedRegex("\"GET (?<path>\\S+) HTTP/[0-9.]+\" (?<status>\\d{3}) (?<bytes>\\d+) ")]
    private static partial Regex AccessLine();

    /// <summary>The update-folder files nginx served since <paramref name="from"/> lines of its log: path after the folder, status, body bytes.</summary>
    private static (string File, int Status, long Bytes)[] Served(NginxServer nginx, ref int from)
    {
        var lines = File.ReadAllLines(nginx.AccessLog);
        var served = lines.Skip(from).Select(l => AccessLine().Match(l)).Where(m => m.Success)
            .Select(m => (Path: m.Groups["path"].Value, Status: int.Parse(m.Groups["status"].Value, CultureInfo.InvariantCulture), Bytes: long.Parse(m.Groups["bytes"].Value, CultureInfo.InvariantCulture)))
            .Where(r => r.Path.Contains("/Package/Android/res", StringComparison.Ordinal))
            .Select(r => (File: r.Path[(r.Path.IndexOf("/res", StringComparison.Ordinal) + 1)..], r.Status, r.Bytes))
            .ToArray();
        // Counts all lines, also those filtered out, so the next call begins exactly after this
        // one.
        from = lines.Length;
        return served;
    }

    /// <summary>The bundles and patches of a run (not the lists, the manifest or the version text).</summary>
    private static (string File, int Status, long Bytes)[] Fetched((string File, int Status, long Bytes)[] served) =>
        served.Where(s => !s.File.EndsWith(".txt", StringComparison.Ordinal) && !s.File.EndsWith(".sig", StringComparison.Ordinal)
            && !s.File.EndsWith("/MainManifest", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Publishes one more content version. The notes pile up in the same file, so version 3 holds
    /// the notes of all three calls and differs from both versions before it.
    /// </summary>
    private BuildResult BuildVersion(int version, NginxServer nginx, string change)
    {
        _server.Map["resVersion"] = version.ToString(CultureInfo.InvariantCulture);
        var dllConfig = Path.Combine(_server.Content, "Config", "DllConfig.json");
        // Reopens the JSON object by cutting its closing brace: { "a": 1 } becomes { "a": 1 ,
        // "note2": "second" }. The object needs at least one property before the comma, and the
        // file must not end in two adjacent braces, since TrimEnd would remove both.
        File.WriteAllText(dllConfig, File.ReadAllText(dllConfig).TrimEnd().TrimEnd('}') + $", \"note{version}\": \"{change}\" }}");
        return _server.Build(origins: [nginx.BaseUrl]);
    }

    private async Task RunLauncher(NginxServer nginx, string dataDir, int version)
    {
        var args = _server.LauncherArgs([nginx.BaseUrl], "--auto-agree", "--exit-in-game", "0.5");
        // Swaps the server's own data folder for the given one, so that two launchers of different
        // age can update from the same server. The option has to be among the arguments, as its
        // index is used unchecked.
        args[Array.IndexOf(args, "--data-dir") + 1] = dataDir;
        var run = await LauncherProcess.RunAsync(args);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains($"SampleScene started: App:1.0.0 Res:{version}", run.Output);
    }

    [Fact]
    public async Task Each_new_version_costs_the_patch_of_the_changed_bundle_and_a_launcher_two_versions_behind_gets_the_one_patch_from_its_own()
    {
        using var nginx = await NginxServer.StartAsync(_server.Root);
        // Shared by the Served calls below; each call moves it on to the end of the log.
        var logLine = 0;
        var behind = _server.DataDir + "-behind";

        var first = BuildVersion(1, nginx, "first");
        await RunLauncher(nginx, _server.DataDir, 1);
        var full = Fetched(Served(nginx, ref logLine));
        // With an empty data folder there is nothing to patch from, so each bundle of version 1 is
        // fetched whole.
        Assert.Equal(first.Bundles.Select(b => "res1/" + b.Name).Order(), full.Select(f => f.File).Order());
        // Keeps a copy of the folder at version 1 before the next run updates it. The copy later
        // plays the launcher that skipped version 2.
        CopyTree(_server.DataDir, behind);

        var second = BuildVersion(2, nginx, "second");
        await RunLauncher(nginx, _server.DataDir, 2);
        var oneToTwo = Fetched(Served(nginx, ref logLine));

        var third = BuildVersion(3, nginx, "third");
        await RunLauncher(nginx, _server.DataDir, 3);
        var twoToThree = Fetched(Served(nginx, ref logLine));
        // Runs after twoToThree has been read from the log, so that the two updates to version 3
        // are not mixed.
        await RunLauncher(nginx, behind, 3);
        var oneToThree = Fetched(Served(nginx, ref logLine));

        // The last entry compares version 1 directly with version 3, which is the single step the
        // copied folder should have taken.
        foreach (var (from, to, fetched, fromVersion, version) in new[] { (first, second, oneToTwo, 1, 2), (second, third, twoToThree, 2, 3), (first, third, oneToThree, 1, 3) })
        {
            // Hashes decide what changed. Single also requires each bundle of the newer version to
            // exist exactly once in the older one.
            var changed = to.Bundles.Where(b => from.Bundles.Single(f => f.Name == b.Name).Hash != b.Hash).ToArray();
            Assert.NotEmpty(changed);
            var patches = changed.Select(b => $"res{version}/patches/{SampleServer.PatchName(from, to, b.Name)}").Order().ToArray();
            // Comparing the complete list rules out extra downloads too: a whole bundle beside its
            // patch, or a chain of patches by way of version 2.
            Assert.Equal(patches, fetched.Select(f => f.File).Order());
            Assert.All(fetched, f => Assert.Equal(200, f.Status));
            var patchBytes = fetched.Sum(f => f.Bytes);
            // The sum is taken in long, the type of the logged byte counts it is compared with.
            var fullBytes = changed.Sum(b => (long)b.Size);
            Assert.True(patchBytes < fullBytes, $"{patchBytes} bytes of patches for {fullBytes} of changed bundles");
            output.WriteLine($"{from.Bundles.Count} bundles, {string.Join(", ", changed.Select(c => c.Name))} changed: {fullBytes} bytes whole, {patchBytes} bytes served as patches ({100.0 * patchBytes / fullBytes:F1} %) (res{fromVersion} -> res{version})");
        }
        output.WriteLine($"first start: {full.Sum(f => f.Bytes)} bytes of bundles");
    }

    [Fact]
    public async Task A_launcher_killed_while_it_applies_a_patch_ends_its_next_start_with_the_verified_bundle_and_no_temporary_file()
    {
        const string big = "main_big";
        // Random bytes hardly compress, so the bundle stays near 48 MiB and applying its patch
        // takes long enough to be caught in the act.
        var picture = new byte[48 * 1024 * 1024];
        new Random(1).NextBytes(picture);
        Directory.CreateDirectory(Path.Combine(_server.Content, "Big"));
        File.WriteAllBytes(Path.Combine(_server.Content, "Big", "data.png"), picture);
        _server.Map["bundles"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse($$"""{ "name": "{{big}}", "assets": ["Big/data.png"] }"""));
        _server.Build();
        // Holds the finished install of version 1, from which each attempt below starts afresh.
        var installed = _server.DataDir + "-installed";
        var run = await LauncherProcess.RunAsync(_server.LauncherArgs("--auto-agree", "--exit-in-game", "0.5"));
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        CopyTree(_server.DataDir, installed);
        // Overwrites 503,316 of the 50,331,648 bytes, about 1 %, starting a third of the way in.
        // The rest stays equal, so the patch is small beside the bundle.
        new Random(2).NextBytes(picture.AsSpan(picture.Length / 3, picture.Length / 100));
        File.WriteAllBytes(Path.Combine(_server.Content, "Big", "data.png"), picture);
        _server.Map["resVersion"] = "2";
        var second = _server.Build();
        var updateDirectory = Path.Combine(_server.DataDir, "SelfUpdateFile");
        var part = Path.Combine(updateDirectory, big + ".part");
        var patchFolder = Path.Combine(updateDirectory, ".patches");

        // The apply is the moment the downloaded patch and the bundle's part file are both there;
        // a patch still there after the kill shows that the kill came before the apply ended.
        var killedInTheApply = false;
        // Whether a kill lands during the apply is a matter of timing, so up to five attempts are
        // made and the first hit ends the loop.
        for (var attempt = 1; attempt <= 5 && !killedInTheApply; attempt++)
        {
            Directory.Delete(_server.DataDir, recursive: true);
            CopyTree(installed, _server.DataDir);
            // Leaving this block disposes the launcher, which kills it and waits for its end. The
            // check after the block therefore sees files that no longer change.
            using (var launcher = new LauncherChild(new Dictionary<string, string>(), _server.LauncherArgs("--auto-agree", "--exit-in-game", "0.5")))
            {
                var watch = System.Diagnostics.Stopwatch.StartNew();
                // Polls without sleeping, so that the kill follows closely once both files are
                // seen.
                while (watch.Elapsed < TimeSpan.FromMinutes(2) && !(File.Exists(part) && Directory.Exists(patchFolder) && Directory.EnumerateFiles(patchFolder, "*.zst").Any()))
                    Thread.SpinWait(1000);
            }
            // The files are looked at again because the apply may have ended between the last poll
            // and the kill. A part shorter than the finished bundle shows that writing was still
            // under way.
            killedInTheApply = Directory.Exists(patchFolder) && Directory.EnumerateFiles(patchFolder, "*.zst").Any() && File.Exists(part)
                && new FileInfo(part).Length < second.Bundles.Single(b => b.Name == big).Size;
            output.WriteLine($"attempt {attempt}: killed {(killedInTheApply ? "while the patch was applied" : "outside the apply")}");
        }
        Assert.True(killedInTheApply, "no kill of five landed while the patch was applied");

        // Starts on the folder exactly as the successful kill left it, with the patch and the
        // unfinished part still in place.
        run = await LauncherProcess.RunAsync(_server.LauncherArgs("--auto-agree", "--exit-in-game", "0.5"));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("SampleScene started: App:1.0.0 Res:2", run.Output);
        Assert.Equal(File.ReadAllBytes(Path.Combine(second.UpdateFolder, big)), File.ReadAllBytes(Path.Combine(updateDirectory, big)));
        Assert.Empty(Directory.EnumerateFiles(updateDirectory, "*.part", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(updateDirectory, "*.tmp", SearchOption.AllDirectories));
        Assert.False(Directory.Exists(patchFolder));
        // Each line of the list holds a bundle's name and then its SHA-256 in lowercase hex,
        // separated by "|", so the files are hashed again and compared.
        foreach (var fields in File.ReadAllLines(Path.Combine(updateDirectory, "bundlelist.txt")).Where(l => l.Length > 0).Select(l => l.Split('|')))
            Assert.Equal(fields[1], Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(updateDirectory, fields[0])))));
    }

    /// <summary>
    /// Copies files only, creating their folders as needed, so empty folders are left out. Files
    /// that exist only in the target stay, which is why the caller above deletes the data folder
    /// before restoring it.
    /// </summary>
    private static void CopyTree(string source, string target)
    {
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy, overwrite: true);
        }
    }
}
