using System.Diagnostics;
using System.Globalization;

namespace Benchmarks.HotUpdate;

/// <summary>
/// A first start's update (every bundle, into a data folder on disk, in this process with frames
/// paced at 60 a second as the headless launcher runs them, net of a start that finds nothing to
/// update) against curl fetching the same bundles one after another, both from one nginx on
/// 127.0.0.1 set up as in production (four workers, sendfile), in turn: curl, update, curl, ...
/// Run as "hotupdate-vs-curl COUNT SIZE [ROUNDS [MAX_CONCURRENT_DOWNLOADS]]"; prints each pair and the medians.
/// </summary>
public static class UpdateVersusCurl
{
    public const string Command = "hotupdate-vs-curl";

    // The launcher's headless frames: 60 a second.
    private static readonly TimeSpan FramePace = TimeSpan.FromSeconds(1.0 / 60);

    // Processor time of the last measured run: curl's process, or this process during the update.
    private static double s_lastCpu;

    public static bool TryRun(string[] args)
    {
        if (args is not [Command, var countText, var sizeText, .. var rest]) return false;
        var count = int.Parse(countText, CultureInfo.InvariantCulture);
        var size = int.Parse(sizeText, CultureInfo.InvariantCulture);
        var rounds = rest is [var roundsText, ..] ? int.Parse(roundsText, CultureInfo.InvariantCulture) : 5;
        int? concurrent = rest is [_, var concurrentText, ..] ? int.Parse(concurrentText, CultureInfo.InvariantCulture) : null;
        var content = UpdateContent.CreateAsync(count, size, nginx: true, concurrent).GetAwaiter().GetResult();
        try
        {
            var curlConfig = Path.Combine(content.Root, "curl.conf");
            File.WriteAllLines(curlConfig, content.BundleUrls.SelectMany(url => new[] { $"url = \"{url}\"", "output = \"/dev/null\"" }));
            Curl(curlConfig);
            Update(content);
            var pairs = new List<(double Curl, double Update)>();
            for (var round = 0; round < rounds; round++)
            {
                var curl = Curl(curlConfig);
                var curlCpu = s_lastCpu;
                var update = Update(content);
                pairs.Add((curl, update));
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "round {0}: curl {1:F3} s ({2:F3} s of processor), update {3:F3} s ({4:F3} s of processor), update speed / curl speed {5:F3}",
                    round + 1, curl, curlCpu, update, s_lastCpu, curl / update));
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0} x {1} KB from nginx" + (concurrent is { } c ? $", {c} at once" : "") + ": curl median {2:F3} s, update median {3:F3} s, ratio median {4:F3} (min {5:F3}, max {6:F3})",
                count, size / 1024, Median(pairs.Select(p => p.Curl)), Median(pairs.Select(p => p.Update)),
                Median(pairs.Select(p => p.Curl / p.Update)), pairs.Min(p => p.Curl / p.Update), pairs.Max(p => p.Curl / p.Update)));
        }
        finally
        {
            content.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return true;
    }

    private static double Curl(string config)
    {
        var clock = Stopwatch.StartNew();
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var arg in new[] { "--silent", "--fail", "--config", config }) start.ArgumentList.Add(arg);
        var children = ChildrenProcessorSeconds();
        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed with " + curl.ExitCode);
        var seconds = clock.Elapsed.TotalSeconds;
        s_lastCpu = ChildrenProcessorSeconds() - children;
        return seconds;
    }

    /// <summary>
    /// The update's time net of the launch around it: a paced start that updates, minus a paced
    /// start that finds the update done (the same configuration, lists and frames, no bundle).
    /// </summary>
    private static double Update(UpdateContent content)
    {
        var updateDirectory = Path.Combine(content.DataDir, HotUpdateManager.HotUpdateDirName);
        if (Directory.Exists(updateDirectory)) Directory.Delete(updateDirectory, recursive: true);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        HeadlessUpdate.Run(content.DataDir, content.Resources, FramePace);
        var updating = clock.Elapsed.TotalSeconds;
        s_lastCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        clock.Restart();
        HeadlessUpdate.Run(content.DataDir, content.Resources, FramePace, keepUpdateDirectory: true, acceptNoUpdate: true);
        return updating - clock.Elapsed.TotalSeconds;
    }

    /// <summary>User and system time of the waited-for children (cutime + cstime of /proc/self/stat).</summary>
    private static double ChildrenProcessorSeconds()
    {
        var stat = File.ReadAllText("/proc/self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 16 and 17 of the line (cutime, cstime), counted from the state field as 3.
        return (long.Parse(fields[13], CultureInfo.InvariantCulture) + long.Parse(fields[14], CultureInfo.InvariantCulture)) / 100.0;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
