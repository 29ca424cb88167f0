/*
 * Times a complete first-start update against curl on the same bundle files, once with the data
 * directory on disk and once on a memory file system. Setup publishes the content, writes curl's
 * configuration and tries the mount; Cleanup undoes them in reverse. Each launch run begins by
 * deleting its update directory, so it downloads everything again, and that deletion is part of
 * the measured time.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Benchmarks.HotUpdate;

/// <summary>
/// A first start's update of 1,000 bundles of 200 KB (about 200 MB) from the content server on
/// 127.0.0.1, against curl fetching the same files one after another from the same server.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class UpdateThroughputBenchmarks
{
    private UpdateContent _content = null!;
    private string _curlConfig = "";
    private string _memoryDataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        _content = UpdateContent.CreateAsync(1_000, 200 * 1024).GetAwaiter().GetResult();
        _curlConfig = Path.Combine(_content.Root, "curl.conf");
        // Pairs each URL with its own output entry, so curl discards each body and no disk writes
        // count towards the baseline.
        File.WriteAllLines(_curlConfig, _content.BundleUrls.SelectMany(url => new[] { $"url = \"{url}\"", "output = \"/dev/null\"" }));
        // The same update with its data path in memory: what the disk's flushes cost shows as the difference.
        _memoryDataDir = Path.Combine(_content.Root, "memory-data");
        Directory.CreateDirectory(_memoryDataDir);
        if (Run("mount", "-t", "tmpfs", "-o", "size=512m", "tmpfs", _memoryDataDir) != 0)
            Console.WriteLine("// mounting a tmpfs was refused; HeadlessLaunchUpdateIntoMemory writes to the disk as well");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Must precede the disposal, which deletes the tree containing the mount point. The exit
        // code is ignored, because after a refused mount there is nothing to detach.
        Run("umount", "-l", _memoryDataDir);
        _content.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true)]
    public void CurlOneAfterAnother()
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        // With the fail option an HTTP error gives a non-zero exit code, so an error page cannot
        // pass as a fast download.
        foreach (var arg in new[] { "--silent", "--fail", "--config", _curlConfig }) start.ArgumentList.Add(arg);
        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed with " + curl.ExitCode);
    }

    /// <summary>
    /// A zero frame pace leaves out the sleep between frames, so the time shows the update's own
    /// speed.
    /// </summary>
    [Benchmark]
    public TimeSpan HeadlessLaunchUpdate() => HeadlessUpdate.Run(_content.DataDir, _content.Resources, TimeSpan.Zero);

    [Benchmark]
    public TimeSpan HeadlessLaunchUpdateIntoMemory() => HeadlessUpdate.Run(_memoryDataDir, _content.Resources, TimeSpan.Zero);

    private static int Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Drained before waiting, because a child that fills the error pipe would block and never
        // exit.
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }
}
