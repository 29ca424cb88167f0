using System.Diagnostics;
using System.Globalization;

namespace Benchmarks.HotUpdate;

/// <summary>
/// A first start's update (configuration, lists and every bundle, into a data folder on disk,
/// in this process, so without the launcher's own start-up) against curl fetching the same
/// bundles one after another, both from one nginx on 127.0.0.1, in turn: curl, update, curl, ...
/// Run as "hotupdate-vs-curl COUNT SIZE [ROUNDS]"; prints each pair and the medians.
/// </summary>
public static class UpdateVersusCurl
{
    public const string Command = "hotupdate-vs-curl";

    public static bool TryRun(string[] args)
    {
        if (args is not [Command, var countText, var sizeText, .. var rest]) return false;
        var count = int.Parse(countText, CultureInfo.InvariantCulture);
        var size = int.Parse(sizeText, CultureInfo.InvariantCulture);
        var rounds = rest is [var roundsText, ..] ? int.Parse(roundsText, CultureInfo.InvariantCulture) : 5;
        var content = UpdateContent.CreateAsync(count, size, nginx: true).GetAwaiter().GetResult();
        try
        {
            var curlConfig = Path.Combine(content.Root, "curl.conf");
            File.WriteAllLines(curlConfig, content.BundleUrls.SelectMany(url => new[] { $"url = \"{url}\"", "output = \"/dev/null\"" }));
            Curl(curlConfig);
            Update(content);
            var pairs = new List<(double Curl, double Update)>();
            for (var round = 0; round < rounds; round++)
            {
                var pair = (Curl(curlConfig), Update(content));
                pairs.Add(pair);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "round {0}: curl {1:F3} s, update {2:F3} s, update speed / curl speed {3:F3}",
                    round + 1, pair.Item1, pair.Item2, pair.Item1 / pair.Item2));
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0} x {1} KB from nginx: curl median {2:F3} s, update median {3:F3} s, ratio median {4:F3} (min {5:F3}, max {6:F3})",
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
        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed with " + curl.ExitCode);
        return clock.Elapsed.TotalSeconds;
    }

    private static double Update(UpdateContent content)
    {
        var updateDirectory = Path.Combine(content.DataDir, HotUpdateManager.HotUpdateDirName);
        if (Directory.Exists(updateDirectory)) Directory.Delete(updateDirectory, recursive: true);
        var clock = Stopwatch.StartNew();
        HeadlessUpdate.Run(content.DataDir, content.Resources, TimeSpan.Zero);
        return clock.Elapsed.TotalSeconds;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
