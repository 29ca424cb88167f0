using System.Diagnostics;
using System.Globalization;

namespace Benchmarks.HotUpdate;

/// <summary>
/// A first start's update of one 200 MB bundle over a link throttled to 20 MB/s, whose updating
/// process is killed ten times at random moments and then let finish: how many bytes the server
/// sent in all, against the bundle's size, and whether the update ended verified. Run as
/// "hotupdate-kills"; each start is a child process of this executable.
/// </summary>
public static class UpdateKills
{
    public const string Command = "hotupdate-kills";
    private const string ChildCommand = "hotupdate-kills-child";
    private const int BundleBytes = 200 * 1024 * 1024;
    private const long LinkBytesPerSecond = 20 * 1024 * 1024;
    private const int Kills = 10;

    public static bool TryRun(string[] args)
    {
        if (args is [ChildCommand, var dataDir, var resources])
        {
            HeadlessUpdate.Run(dataDir, resources, TimeSpan.FromSeconds(1.0 / 60), keepUpdateDirectory: true, acceptNoUpdate: true);
            Console.WriteLine("figure update completed");
            return true;
        }
        if (args is not [Command, ..]) return false;
        var content = UpdateContent.CreateAsync(1, BundleBytes).GetAwaiter().GetResult();
        try
        {
            foreach (var mirror in content.Server!.Mirrors) mirror.Faults.BytesPerSecond = LinkBytesPerSecond;
            var random = new Random(21);
            var fullTransfer = (double)BundleBytes / LinkBytesPerSecond;
            for (var kill = 1; kill <= Kills; kill++)
            {
                // A start lives long enough to fetch a part of the bundle, so that ten of them leave some for the last.
                var after = TimeSpan.FromSeconds(0.4 + random.NextDouble() * fullTransfer / 8);
                using var child = StartChild(content);
                child.BeginOutputReadLine();
                var ended = child.WaitForExit(after);
                if (!ended) child.Kill(entireProcessTree: true);
                child.WaitForExit();
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "kill {0} after {1:F2} s: {2}, {3:F1} MB sent so far",
                    kill, after.TotalSeconds, ended ? "it had ended" : "killed", Sent(content) / 1048576.0));
            }
            using (var last = StartChild(content))
            {
                var output = last.StandardOutput.ReadToEnd();
                last.WaitForExit();
                var verified = last.ExitCode == 0 && output.Contains("figure update completed", StringComparison.Ordinal);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "200 MB bundle at 20 MB/s, killed {0} times: {1:F1} MB sent in all = {2:F3} x the bundle (target at most 1.2); the last start {3}",
                    Kills, Sent(content) / 1048576.0, (double)Sent(content) / BundleBytes, verified ? "completed the verified update" : "failed:\n" + output));
            }
        }
        finally
        {
            content.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return true;
    }

    private static long Sent(UpdateContent content) => content.Server!.Mirrors.Sum(m => m.Faults.ThrottledBytesSent);

    private static Process StartChild(UpdateContent content)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        var self = typeof(UpdateKills).Assembly.Location;
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(self);
        foreach (var arg in new[] { ChildCommand, content.DataDir, content.Resources }) start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }
}
