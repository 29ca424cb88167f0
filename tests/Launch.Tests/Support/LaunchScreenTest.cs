/*
 * Opens the launch scene for a test and puts the process-wide state back afterwards. The
 * constructor redirects the paths, resets the configuration, attaches the log and loads the scene,
 * so a derived test starts with UI set. The test then advances frames with Step or Click, and
 * Dispose restores the saved paths.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace LaunchScreen.Tests;

/// <summary>
/// The launch scene open in an engine (headless by default, with quarter-second frames), its
/// screen reached through its components, a fresh configuration record, and a temporary
/// persistent data path. Without the launch sequence, a test calls the screen's operations
/// as the sequence would.
/// </summary>
[Collection(LaunchCollection.Name)]
public abstract class LaunchScreenTest : IDisposable
{
    protected const float FrameSeconds = 0.25f;

    /// <summary>
    /// Read before the constructor body replaces the path, because field initializers run first.
    /// </summary>
    private readonly string _savedPersistent = Application.PersistentDataPath;
    private readonly string _savedResources = Resources.ResourcesPath;
    private readonly LaunchSceneText _scene;

    /// <summary>
    /// An engine passed in is owned from here on: Dispose ends it, and width and height are ignored
    /// for it.
    /// </summary>
    protected LaunchScreenTest(Engine? engine = null, bool withLaunchSequence = false, int width = 1280, int height = 720)
    {
        Application.PersistentDataPath = Data.Path;
        Resources.ResourcesPath = Path.Combine(AppContext.BaseDirectory, "Resources");
        AppConfig.ResetInstance();
        LogLines = CapturingLogSink.Attach();
        Engine = engine ?? Engine.CreateHeadless(FrameSeconds);
        if (engine is null) Screen.SetSize(width, height);
        _scene = new LaunchSceneText(withLaunchSequence);
        // The source has to be registered before the load asks for the scene by name.
        SceneManager.AddSceneSource(_scene);
        var load = SceneManager.LoadSceneAsync(LaunchScene.Name);
        Assert.True(Engine.RunUntil(() => load.IsDone, 100), "the launch scene opened");
        Assert.Null(load.Error);
        UI = Component.FindObjectOfType<LaunchUI>()!;
    }

    protected TemporaryFolder Data { get; } = new();

    protected Engine Engine { get; }

    protected CapturingLogSink LogLines { get; }

    protected LaunchUI UI { get; }

    protected LoadingProgress Loading => UI._loadingProgress;

    protected SimpleDialog Question => UI._simpleDialog;

    protected SimpleDialog Consent => UI._linkTextDialog;

    protected SimpleDialog Privacy => UI._privacyDialog;

    protected void Step(int frames = 1) => Engine.Step(frames);

    protected void Click(Vector2 point)
    {
        Input.SimulateClick(point);
        Step(2);
    }

    protected void Click(Component control) => Click(control.GetComponent<RectTransform>()!.ScreenRect.Center);

    protected static bool Visible(Component c) => c.SceneObject.ActiveInHierarchy;

    public virtual void Dispose()
    {
        SceneManager.RemoveSceneSource(_scene);
        Engine.Dispose();
        LogLines.Dispose();
        AppConfig.ResetInstance();
        Application.PersistentDataPath = _savedPersistent;
        Resources.ResourcesPath = _savedResources;
        // Disposed last, when the engine and the log are closed and the persistent path no longer
        // points into the folder.
        Data.Dispose();
        GC.SuppressFinalize(this);
    }
}
