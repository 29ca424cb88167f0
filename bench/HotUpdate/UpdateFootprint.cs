using System.Diagnostics;
using System.Globalization;

namespace Benchmarks.HotUpdate;

/// <summary>
/// Figures that a benchmark of elapsed time cannot give: the peak memory of a process that runs
/// a first start's update (the content server runs in another process) of many small bundles,
/// four of 50 MB and one of 1 GB, and the longest frame of a headless launch paced at 60 fps
/// while the bundles are received and written.
/// Run as "hotupdate-footprint"; each measurement is a child process of this executable.
/// </summary>
public static class UpdateFootprint
{
    public const string Command = "hotupdate-footprint";
    private const string ChildCommand = "hotupdate-footprint-child";
    private const int PeakTargetMegabytes = 150;

    public static bool TryRun(string[] args)
    {
        if (args is [ChildCommand, var dataDir, var resources])
        {
            var longest = HeadlessUpdate.Run(dataDir, resources, TimeSpan.FromSeconds(1.0 / 60));
            Console.WriteLine("figure longest-frame-ms " + longest.TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture));
            Console.WriteLine("figure peak-rss-bytes " + PeakResidentBytes());
            return true;
        }
        if (args is not [Command, ..]) return false;
        foreach (var (count, size) in new[] { (1_000, 200 * 1024), (4, 50 * 1024 * 1024), (1, 1024 * 1024 * 1024) })
        {
            var content = UpdateContent.CreateAsync(count, size).GetAwaiter().GetResult();
            try
            {
                var figures = RunChild(content);
                var peak = long.Parse(figures["peak-rss-bytes"], CultureInfo.InvariantCulture);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "{0} bundle(s) of {1:F1} MB: peak memory {2:F1} MB (target at most {3} MB), longest frame {4} ms at a 16.7 ms pace",
                    count, size / 1048576.0, peak / 1048576.0, PeakTargetMegabytes, figures["longest-frame-ms"]));
            }
            finally
            {
                content.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        return true;
    }

    private static Dictionary<string, string> RunChild(UpdateContent content)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        var self = typeof(UpdateFootprint).Assembly.Location;
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(self);
        foreach (var arg in new[] { ChildCommand, content.DataDir, content.Resources }) start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException("The measuring process failed:\n" + output);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("figure ", StringComparison.Ordinal))
            .Select(l => l["figure ".Length..].Split(' ', 2)).ToDictionary(p => p[0], p => p[1].Trim());
    }

    /// <summary>The process's peak resident set (VmHWM), which counts every byte the update held at once.</summary>
    private static long PeakResidentBytes()
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
    }
}
