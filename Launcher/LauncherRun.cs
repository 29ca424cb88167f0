using Platform;
using ToolSupport;

namespace Launcher;

/// <summary>
/// One run: the folders, the default run's servers of a composed launcher unless URLs are given, the
/// engine with the launch scene, and the exit code the run ended with.
/// </summary>
internal static class LauncherRun
{
    private const int WindowWidth = 1280;
    private const int WindowHeight = 720;
    private const string DefaultWindowTitle = "Launcher";

    /// <summary>Runs on the calling thread (the window belongs to it) until the application quits.</summary>
    public static Task<int> RunAsync(LauncherOptions options, IDefaultRunServers? defaultServers, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        try
        {
            return Task.FromResult(Run(options, defaultServers, output, cancellationToken));
        }
        catch (LauncherException e)
        {
            error.WriteLine("Launcher: " + e.Message);
            return Task.FromResult(ExitCodes.Failed);
        }
    }

    private static int Run(LauncherOptions options, IDefaultRunServers? defaultServers, TextWriter output, CancellationToken cancellationToken)
    {
        if (options.Quiet)
        {
            Log.ConsoleSink.MinimumLevel = LogLevel.Warning;
            output = TextWriter.Null;
        }
        Log.ConsoleSink.ShowsTimeAndLevel = options.Verbose;
        Ostrel.Logger.ErrorSink = Log.Error;
        UsePackage(options);
        var package = PackageCheck.Run(options.ContentUrls.Count > 0);
        UseDataFolder(options.DataDir ?? DataFolder.Default(package.ProductName));
        using var dataFolder = LockDataFolder();
        using var servers = options.ContentUrls.Count == 0 ? defaultServers?.Start(output) : null;
        using var engine = CreateEngine(options.Headless, package.ProductName);
        if (!options.Headless) DrawFirstFrame(engine, options.Verbose);
        var deployment = DeploymentSettings.Load();
        SetWindowIcon(engine, deployment);
        using var host = BridgeSettings.Load().CreateDesktopHost();
        engine.HostActivity = host;
        Log.AddSink(FileLogSink.InPersistentDataPath());
        if (options.ContentUrls.Count > 0) AppConfig.Instance.SvrConfigUrlArr = [.. options.ContentUrls];
        var screenshots = options.ScreenshotDir is { } folder ? new PhaseScreenshots(folder, output) : null;
        var automation = LaunchAutomation.Install(options, screenshots);
        LaunchScene.Load();
        using (cancellationToken.Register(() => MainThread.Post(Application.Quit)))
            engine.Run();

        if (screenshots is { Saved.Count: > 0 }) output.WriteLine($"Launcher: {screenshots.Saved.Count} screenshots in {screenshots.Folder}");
        cancellationToken.ThrowIfCancellationRequested();
        if (automation.Unanswerable is { } reason) throw new LauncherException(reason);
        return automation.ReachedGame ? ExitCodes.Success : ExitCodes.UserQuit;
    }

    private static void UsePackage(LauncherOptions options)
    {
        if (options.PackageDir is not { } package) return;
        Application.StreamingAssetsPath = Path.Combine(package, "StreamingAssets");
        Resources.ResourcesPath = Path.Combine(package, "Resources");
    }

    private static void UseDataFolder(string data)
    {
        try
        {
            Directory.CreateDirectory(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LauncherException($"The data folder '{data}' cannot be used: {e.Message}");
        }
        Application.PersistentDataPath = data;
    }

    /// <summary>One launcher per data folder: two would download into the same files and tear each other's log.</summary>
    private static FolderLock LockDataFolder()
    {
        var folder = Application.PersistentDataPath;
        FolderLock? held;
        try
        {
            held = FolderLock.TryAcquire(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LauncherException($"The data folder '{folder}' cannot be used: {e.Message}");
        }
        return held ?? throw new LauncherException($"The data folder '{folder}' is in use by another launcher; one launcher runs per data folder.");
    }

    /// <summary>The window carries the product's name from the package (its icon follows after the first frame).</summary>
    private static Engine CreateEngine(bool headless, string productName)
    {
        if (headless) return new Engine(new RealClockDriver());
        var window = new WindowDriver(WindowWidth, WindowHeight, productName is { Length: > 0 } ? productName : DefaultWindowTitle);
        try
        {
            return new Engine(window);
        }
        catch (InvalidOperationException e)
        {
            throw new LauncherException(e.Message + " (--headless runs without a window)");
        }
    }

    /// <summary>
    /// One frame as soon as the window is open, before the launch scene is read: the window shows
    /// the launch screen's background (black) at once instead of nothing while the scene, its
    /// pictures and fonts load over the next frames.
    /// </summary>
    private static void DrawFirstFrame(Engine engine, bool verbose)
    {
        engine.Step();
        if (verbose) Log.Info("Launcher: first frame drawn.");
    }

    private static void SetWindowIcon(Engine engine, DeploymentSettings deployment)
    {
        if (engine.Driver is not WindowDriver window || deployment.WindowIcon.Length == 0) return;
        if (Resources.Load<Texture>(deployment.WindowIcon) is { } icon) window.SetIcon(icon);
        else Log.Warning($"The window icon '{deployment.WindowIcon}' is not among the package's pictures.");
    }
}
