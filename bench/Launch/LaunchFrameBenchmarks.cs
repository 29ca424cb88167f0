using BenchmarkDotNet.Attributes;
using ContentServer;
using Platform;
using Platform.UI;

namespace Benchmarks.Launch;

/// <summary>
/// One whole frame of the launch screen in a 1280x720 window (Xvfb with Mesa's software
/// renderer when no display is set), frame pacing off, while a 64 MiB body downloads from the
/// content server on 127.0.0.1 (a new request starts when one ends) and the bar and its speed
/// line move five times a second of frames, as the download's reporter moves them. The anchor
/// is a frame of the same window showing only the camera's background.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class LaunchFrameBenchmarks
{
    private const int BodyBytes = 64 << 20;
    private const int FramesPerReport = 12;
    private LaunchBenchWindow _window = null!;
    private TemporaryFolderForBench? _content;
    private ContentServerHost? _server;
    private LaunchUI? _screen;
    private WebRequest? _download;
    private int _frame;

    [GlobalSetup(Target = nameof(EmptyWindowFrame))]
    public void SetupEmpty() => _window = LaunchBenchWindow.CameraOnly("launch frame benchmark");

    [GlobalSetup(Target = nameof(LaunchScreenDownloadFrame))]
    public void SetupLaunch()
    {
        _content = new TemporaryFolderForBench();
        File.WriteAllBytes(Path.Combine(_content.Path, "bundle.bin"), new byte[BodyBytes]);
        _server = ContentServerHost.StartAsync(_content.Path, 1).GetAwaiter().GetResult();
        _window = new LaunchBenchWindow("launch frame benchmark");
        // The scene without its launch sequence: the benchmark plays the download's part.
        _screen = _window.LoadLaunchScreen();
        _screen.SetVersionInfo("App:1.0.0 Res:3");
        _screen.OnHotUpdateBegin();
        _window.Warm();
    }

    [Benchmark(Baseline = true)]
    public void EmptyWindowFrame() => _window.Engine.Step();

    [Benchmark]
    public void LaunchScreenDownloadFrame()
    {
        if (_download is null || _download.IsDone)
        {
            _download?.Dispose();
            _download = WebRequest.Get(_server!.BaseUrls[0] + "/bundle.bin");
            _download.SendWebRequest();
        }
        if (++_frame % FramesPerReport == 0)
        {
            var bytes = _download.DownloadedBytes;
            var progress = (float)bytes / BodyBytes;
            _screen!._loadingProgress.RefreshProgress(0.9f * progress);
            _screen._loadingProgress.RefreshHint($"系统内容更新，请耐心等待！\n努力下载更新中: {bytes / 1048576f:F2}MB / {BodyBytes / 1048576f:F2}MB  {_frame % 997 + 0.5f:F2} KB/秒");
        }
        _window.Engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _download?.Dispose();
        _window.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _content?.Dispose();
    }

    private sealed class TemporaryFolderForBench : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("launch-frame-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
