using BenchmarkDotNet.Attributes;
using Platform;
using Platform.UI;
using UiDemo;

namespace Benchmarks.Platform;

/// <summary>
/// One whole frame of the widget demo in a 1280x720 window (Xvfb with Mesa's software
/// renderer when no display is set), frame pacing off: input, updates, layout, drawing and
/// presenting. The anchor is a frame of the same window showing only the camera's background.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class DemoFrameBenchmarks
{
    private XvfbDisplay? _display;
    private Engine _engine = null!;

    [GlobalSetup(Target = nameof(EmptyWindowFrame))]
    public void SetupEmpty()
    {
        Open();
        new SceneObject("Main Camera").AddComponent<Camera>();
    }

    [GlobalSetup(Target = nameof(DemoSceneFrame))]
    public void SetupDemo()
    {
        Open();
        DemoScene.Build();
    }

    [Benchmark(Baseline = true)]
    public void EmptyWindowFrame() => _engine.Step();

    [Benchmark]
    public void DemoSceneFrame() => _engine.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _display?.Dispose();
    }

    private void Open()
    {
        _display = new XvfbDisplay();
        _engine = new Engine(new WindowDriver(1280, 720, "frame benchmark") { TargetFramesPerSecond = 0 });
        // Glyph atlases and textures are built and uploaded in the first frames.
        for (var i = 0; i < 30; i++) _engine.Step();
    }
}
