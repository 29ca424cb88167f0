using Platform;
using Platform.UI;

namespace Benchmarks.Launch;

/// <summary>
/// The launch benchmarks' 1280x720 window (Xvfb with Mesa's software renderer when no display
/// is set) with frame pacing off: either showing only the camera's background, the anchor, or
/// the launch scene without its launch sequence.
/// </summary>
public sealed class LaunchBenchWindow : IDisposable
{
    private readonly XvfbDisplay _display = new();

    public LaunchBenchWindow(string title) =>
        Engine = new Engine(new WindowDriver(1280, 720, title) { TargetFramesPerSecond = 0 });

    public Engine Engine { get; }

    /// <summary>A warmed window whose scene holds only a camera.</summary>
    public static LaunchBenchWindow CameraOnly(string title)
    {
        var window = new LaunchBenchWindow(title);
        new SceneObject("Main Camera").AddComponent<Camera>();
        window.Warm();
        return window;
    }

    /// <summary>Loads the launch scene without its sequence and returns its screen.</summary>
    public LaunchUI LoadLaunchScreen()
    {
        SceneManager.AddSceneSource(new LaunchSceneWithoutSequence());
        var load = SceneManager.LoadSceneAsync(LaunchScene.Name);
        Engine.RunUntil(() => load.IsDone, 100);
        return Component.FindObjectOfType<LaunchUI>() ?? throw new InvalidOperationException("no launch screen in the scene");
    }

    // Glyph atlases and textures are built and uploaded in the first frames.
    public void Warm()
    {
        for (var i = 0; i < 30; i++) Engine.Step();
    }

    public void Dispose()
    {
        Engine.Dispose();
        _display.Dispose();
    }
}
