namespace Platform;

/// <summary>Application services: where the program keeps its data, what it runs on, and how it ends.</summary>
public static partial class Application
{
    /// <summary>Writable per-user folder that survives updates (preferences, downloads, logs).</summary>
    public static string PersistentDataPath
    {
        get => PlatformSettings.Current.PersistentDataPath;
        set => PlatformSettings.Current.PersistentDataPath = value;
    }

    /// <summary>Read-only content shipped with the package, beside the executable.</summary>
    public static string StreamingAssetsPath
    {
        get => PlatformSettings.Current.StreamingAssetsPath;
        set => PlatformSettings.Current.StreamingAssetsPath = value;
    }

    /// <summary>The operating system the program runs on.</summary>
    public static RuntimePlatform Platform
    {
        get => PlatformSettings.Current.Platform;
        set => PlatformSettings.Current.Platform = value;
    }

    /// <summary>
    /// True in a development run: the game code is referenced directly instead of downloaded,
    /// and scenes come from the built-in resources.
    /// </summary>
    public static bool IsEditor
    {
        get => PlatformSettings.Current.IsEditor;
        set => PlatformSettings.Current.IsEditor = value;
    }

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public static bool IsQuitRequested => Engine.CurrentOrNull?.QuitRequested ?? false;

    /// <summary>Ends the application after the current frame.</summary>
    public static void Quit()
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null)
        {
            Log.Warning("Application.Quit called while no engine runs.");
            return;
        }
        Log.Info("Application quit requested.");
        engine.Quit();
    }
}
