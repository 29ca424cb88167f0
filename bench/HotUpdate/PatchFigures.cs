/*
 * Builds three versions of one large bundle, then runs each update, and the apply alone, in a
 * fresh child process of this same program and prints the results. TryRun is the way in for parent
 * and children alike: the first argument picks the role. The parent runs Measure, which starts the
 * children through RunChild; a child prints its results with Figure, and RunChild reads those
 * lines back into a dictionary. The steps of Measure depend on their order, since a later update
 * starts from the data folder an earlier one left.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using ContentBuild;
using ContentServer;

namespace Benchmarks.HotUpdate;

/// <summary>
/// What a patch saves and costs on a 50 MB bundle: three content versions built by the content
/// build tool (1 % of the bundle changed in place in five places, then 5 MB inserted in its
/// middle) served by the content server on 127.0.0.1, and a headless update from each version
/// the player may hold, in a child process each: bytes downloaded and time, beside the first
/// start that downloads the whole bundle. Then the apply alone, its time and its peak memory,
/// beside the download of the whole bundle by the same download engine. Run as "hotupdate-patches".
/// </summary>
public static class PatchFigures
{
    public const string Command = "hotupdate-patches";
    private const string UpdateChild = "hotupdate-patches-update";
    private const string ApplyChild = "hotupdate-patches-apply";
    private const int BundleSize = 50 * 1024 * 1024;
    private const string Agent = "bench";
    private const string Big = "main_big";

    /// <summary>
    /// Returns false, having done nothing, when the arguments match none of the three forms, and
    /// true once the matching work is finished. A failure leaves as an exception, which in a child
    /// gives the non-zero exit code RunChild looks for.
    /// </summary>
    public static bool TryRun(string[] args)
    {
        if (args is [UpdateChild, var dataDir, var resources])
        {
            var clock = Stopwatch.StartNew();
            // The directory is kept because Update has already put the starting version there; a
            // zero frame pace keeps waiting for frames out of the elapsed time.
            HeadlessUpdate.Run(dataDir, resources, TimeSpan.Zero, keepUpdateDirectory: true);
            Figure("elapsed-ms", clock.Elapsed.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture));
            Figure("downloaded-bytes", HotUpdateManager.Instance.DownloadedBytes.ToString(CultureInfo.InvariantCulture));
            Figure("need-bytes", HotUpdateManager.Instance.NeedDownloadBytes.ToString(CultureInfo.InvariantCulture));
            return true;
        }
        // The arguments are matched by position and must stay in the order in which Measure passes
        // them to RunChild.
        if (args is [ApplyChild, var old, var oldHash, var patch, var size, var hash, var output])
        {
            RunApply(old, oldHash, patch, long.Parse(size, CultureInfo.InvariantCulture), hash, output);
            return true;
        }
        if (args is not [Command, ..]) return false;
        Measure().GetAwaiter().GetResult();
        return true;
    }

    private static async Task Measure()
    {
        var root = Path.Combine(Path.GetTempPath(), "patch-bench-" + Guid.NewGuid().ToString("N"));
        var server = Path.Combine(root, "server");
        Directory.CreateDirectory(server);
        // Started before the builds because the map written below needs the host's base addresses.
        await using var host = await ContentServerHost.StartAsync(server, 3);
        try
        {
            var content = Path.Combine(root, "content");
            var (keyPath, _) = SigningKey.Generate(Path.Combine(root, "keys"), overwrite: false);
            var resources = Path.Combine(root, "package", "Resources");
            WriteMap(content, host.BaseUrls);
            var picture = new byte[BundleSize];
            // The fixed seed gives the same bytes and the same changed places on each run, so
            // downloads can be compared between runs.
            var random = new Random(1);
            random.NextBytes(picture);
            var builds = new Dictionary<int, BuildResult>();
            var clock = Stopwatch.StartNew();
            builds[1] = Build(content, server, picture, 1, keyPath, resources);
            var firstBuild = clock.Elapsed;
            // Each place is 52428800 / 500 = 104857 bytes, so five come to about 1 % of the
            // bundle. The upper limit for the start keeps the span inside the array.
            for (var place = 0; place < 5; place++) random.NextBytes(picture.AsSpan(random.Next(BundleSize - BundleSize / 500), BundleSize / 500));
            // Restarted after the bytes have changed, so that only the build is timed.
            clock.Restart();
            builds[2] = Build(content, server, picture, 2, keyPath, resources);
            var secondBuild = clock.Elapsed;
            var inserted = new byte[5 * 1024 * 1024];
            random.NextBytes(inserted);
            // The second half moves 5242880 bytes further on with its content unchanged, so a
            // comparison at equal offsets would find nothing in common there.
            picture = [.. picture[..(BundleSize / 2)], .. inserted, .. picture[(BundleSize / 2)..]];
            builds[3] = Build(content, server, picture, 3, keyPath, resources);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "build of the first version {0:F1} s, of the second (one patch made) {1:F1} s", firstBuild.TotalSeconds, secondBuild.TotalSeconds));

            var data = new Dictionary<int, string>();
            // Fills data[1], which the updates from version 1 copy; likewise 1 to 2 has to run
            // before 2 to 3, which needs data[2].
            var full = Update(root, server, resources, from: null, to: 1, data);
            Report("first start, whole bundle", full, builds[1]);
            Update(root, server, resources, from: 1, to: 2, data, report: (f, b) => Report("1 -> 2, 1 % changed in place", f, b), builds);
            Update(root, server, resources, from: 2, to: 3, data, report: (f, b) => Report("2 -> 3, 5 MB inserted", f, b), builds);
            Update(root, server, resources, from: 1, to: 3, data, report: (f, b) => Report("1 -> 3, two versions behind", f, b), builds);

            // Fields of a patch line as used here: bundle name, hash of the old bundle, hash of
            // the result, path of the patch within the version's folder. Version 3 may list
            // patches from several old versions, so the hash of version 2's bundle selects the one
            // wanted.
            var patch = File.ReadAllLines(Path.Combine(UpdateFolder(server, 3), "patchlist.txt")).Select(l => l.Split('|'))
                .Single(l => l[0] == Big && l[1] == BigOf(builds[2]).Hash);
            // Old bundle and patch are read straight from the server's folder, so no download is
            // part of the apply figure.
            var figures = RunChild(ApplyChild, Path.Combine(UpdateFolder(server, 2), Big), patch[1], Path.Combine(UpdateFolder(server, 3), patch[3]),
                BigOf(builds[3]).Size.ToString(CultureInfo.InvariantCulture), patch[2], Path.Combine(root, "applied"));
            var apply = double.Parse(figures["apply-ms"], CultureInfo.InvariantCulture);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "apply of the 2 -> 3 patch to the {0:F1} MB bundle: {1:F0} ms, peak memory over the process before it {2:F1} MB (bound: bundle + 64 MB = {3:F1} MB); "
                + "the whole first-start update of the bundle from the loopback server took {4} ms: apply / download = {5:F2}",
                BundleSize / 1048576.0, apply, long.Parse(figures["apply-peak-bytes"], CultureInfo.InvariantCulture) / 1048576.0,
                (BundleSize + 64 * 1048576.0) / 1048576.0, full["elapsed-ms"], apply / double.Parse(full["elapsed-ms"], CultureInfo.InvariantCulture)));
        }
        finally
        {
            // Runs after a failure too, and takes the key, the builds and the players' data
            // folders with it.
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Report(string what, Dictionary<string, string> figures, BuildResult build)
    {
        var downloaded = long.Parse(figures["downloaded-bytes"], CultureInfo.InvariantCulture);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1} bytes downloaded = {2:F2} % of the {3:F1} MB bundle, update {4} ms",
            what, downloaded, 100.0 * downloaded / BigOf(build).Size, BigOf(build).Size / 1048576.0, figures["elapsed-ms"]));
    }

    /// <summary>
    /// Single throws if the build holds no bundle of that name or more than one.
    /// </summary>
    private static BuiltBundle BigOf(BuildResult build) => build.Bundles.Single(b => b.Name == Big);

    /// <summary>
    /// The path repeats the "web" part, the app version and the platform that WriteMap puts into
    /// the map; they have to change together.
    /// </summary>
    private static string UpdateFolder(string server, int version) => Path.Combine(server, $"web/1.0.0/Package/Android/res{version}");

    /// <summary>Updates a copy of the data folder of <paramref name="from"/> (an empty one when null) to version <paramref name="to"/>.</summary>
    private static Dictionary<string, string> Update(string root, string server, string resources, int? from, int to, Dictionary<int, string> data,
        Action<Dictionary<string, string>, BuildResult>? report = null, Dictionary<int, BuildResult>? builds = null)
    {
        // A null start leaves its place empty, so the first start uses "data--1" and the update
        // from 1 to 3 uses "data-1-3".
        var dataDir = Path.Combine(root, $"data-{from}-{to}");
        // Works on a copy so that the source folder stays at its version and can be the start of
        // another update, as version 1 is twice.
        if (from is { } version) CopyTree(data[version], dataDir);
        else Directory.CreateDirectory(dataDir);
        // All three versions are already in the server's folder; this file names the one on offer,
        // such as "res2", and so must be written before the child starts.
        File.WriteAllText(Path.Combine(server, "web/1.0.0/Package/Android/hotUpdate.txt"), "res" + to);
        var figures = RunChild(UpdateChild, dataDir, resources);
        // The first folder to reach a version is kept: 1 to 3 leaves data[3] as 2 to 3 set it.
        data.TryAdd(to, dataDir);
        if (report is not null) report(figures, builds![to]);
        return figures;
    }

    private static void RunApply(string old, string oldHash, string patch, long size, string hash, string output)
    {
        // A first small apply loads and compiles the code, outside the figure.
        var warmOld = Path.Combine(Path.GetDirectoryName(output)!, "warm");
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        File.WriteAllBytes(warmOld, [1, 2, 3]);
        using (var warm = new MemoryStream())
        {
            BundlePatchApplier.Apply(warmOld, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData([1, 2, 3])),
                new MemoryStream(PatchMaker.Make([1, 2, 3], [1, 2, 3, 4])!), warm, 4, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData([1, 2, 3, 4])));
        }
        // The order matters: collect the warm-up's garbage, read the resident size as the base,
        // then reset the peak, so that peak minus base is what the apply added.
        GC.Collect();
        var before = Status("VmRSS:");
        ResetPeak();
        var clock = Stopwatch.StartNew();
        using (var patchStream = File.OpenRead(patch))
        using (var target = new FileStream(output, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            BundlePatchApplier.Apply(old, oldHash, patchStream, target, size, hash);
            // Forces the bytes to disk while the clock runs, so the figure includes the real write
            // and not just a copy into the system's cache.
            target.Flush(flushToDisk: true);
        }
        Figure("apply-ms", clock.Elapsed.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture));
        Figure("apply-peak-bytes", (Status("VmHWM:") - before).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Resets VmHWM to the current resident set, so that it shows the peak of what follows.</summary>
    private static void ResetPeak()
    {
        // A refused reset does not end the run. The message printed instead lacks the "figure "
        // prefix, so RunChild passes over it.
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.WriteLine("(the peak memory could not be reset; it counts from the process start)");
        }
    }

    /// <summary>
    /// Reads one size from the process's own status: for "VmHWM:  5120 kB" the field name is cut
    /// off, 5120 is parsed and 5242880 bytes are returned.
    /// </summary>
    private static long Status(string field)
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith(field, StringComparison.Ordinal));
        return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>
    /// The prefix and the single spaces are the format RunChild parses. A name must not contain a
    /// space; a value may.
    /// </summary>
    private static void Figure(string name, string value) => Console.WriteLine("figure " + name + " " + value);

    /// <summary>
    /// A process of its own gives each measurement fresh static state and memory. Standard error is
    /// not redirected, so a child's error text goes where the parent's does.
    /// </summary>
    private static Dictionary<string, string> RunChild(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is dotnet itself, which needs the assembly as its
        // first argument; a program with its own executable does not.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(PatchFigures).Assembly.Location);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException("The measuring process failed:\n" + output);
        // "figure apply-ms 412" becomes the key "apply-ms" with the value "412"; a name printed
        // twice would make ToDictionary throw.
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("figure ", StringComparison.Ordinal))
            .Select(l => l["figure ".Length..].Split(' ', 2)).ToDictionary(p => p[0], p => p[1].Trim());
    }

    private static void WriteMap(string content, IReadOnlyList<string> origins)
    {
        // Creates the content folder along with "Big", so the map can be written next. The asset
        // path in the map must match the file Build writes.
        Directory.CreateDirectory(Path.Combine(content, "Big"));
        File.WriteAllText(Path.Combine(content, ContentMap.DefaultFileName), JsonSerializer.Serialize(new
        {
            agent = Agent, appVersion = "1.0.0", resVersion = "1", platform = "Android", webABUrl = origins[0] + "/web/", configUrls = origins,
            bundles = new object[] { new { name = Big, assets = new[] { "Big/data.png" } } },
        }));
    }

    /// <summary>
    /// Overwrites the single asset and builds into the same output folder as the earlier versions,
    /// whose bundles the patches start from. The versions therefore have to be built in ascending
    /// order, one at a time.
    /// </summary>
    private static BuildResult Build(string content, string server, byte[] picture, int version, string keyPath, string resources)
    {
        File.WriteAllBytes(Path.Combine(content, "Big", "data.png"), picture);
        var package = Path.GetDirectoryName(resources)!;
        return ContentBuilder.Build(new BuildOptions
        {
            ContentFolder = content,
            OutputFolder = server,
            PackageFolder = package,
            ModuleFolders = [content],
            SignKeyPath = keyPath,
            ResVersion = version.ToString(CultureInfo.InvariantCulture),
        }, SilentProgress.Instance);
    }

    /// <summary>
    /// Only files are enumerated, so an empty directory in the source has no counterpart in the
    /// copy.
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
