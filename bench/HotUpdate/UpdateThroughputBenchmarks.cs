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

    [GlobalSetup]
    public void Setup()
    {
        _content = UpdateContent.CreateAsync(1_000, 200 * 1024).GetAwaiter().GetResult();
        _curlConfig = Path.Combine(_content.Root, "curl.conf");
        File.WriteAllLines(_curlConfig, _content.BundleUrls.SelectMany(url => new[] { $"url = \"{url}\"", "output = \"/dev/null\"" }));
    }

    [GlobalCleanup]
    public void Cleanup() => _content.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Benchmark(Baseline = true)]
    public void CurlOneAfterAnother()
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var arg in new[] { "--silent", "--fail", "--config", _curlConfig }) start.ArgumentList.Add(arg);
        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed with " + curl.ExitCode);
    }

    [Benchmark]
    public TimeSpan HeadlessLaunchUpdate() => HeadlessUpdate.Run(_content.DataDir, _content.Resources, TimeSpan.Zero);
}
