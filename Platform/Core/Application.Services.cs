namespace Platform;

public static partial class Application
{
    /// <summary>The command-line option that marks a development run (<see cref="IsEditor"/>).</summary>
    public const string DevelopmentOption = "--development";

    public const string PersistentDataPathOption = "--persistent-data-path=";
    public const string StreamingAssetsPathOption = "--streaming-assets-path=";
    public const string ResourcesPathOption = "--resources-path=";

    /// <summary>The operating system the program runs on.</summary>
    public static RuntimePlatform Platform { get; set; } = DetectPlatform();

    /// <summary>
    /// True in a development run: the game code is referenced directly instead of downloaded,
    /// and scenes come from the built-in resources.
    /// </summary>
    public static bool IsEditor { get; set; }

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

    /// <summary>
    /// Applies the engine's own command-line options (<see cref="DevelopmentOption"/> and the
    /// path options) and returns the arguments it did not recognise, in their order. A path
    /// option without a folder raises an <see cref="ArgumentException"/> that names it.
    /// </summary>
    public static IReadOnlyList<string> ApplyCommandLine(IEnumerable<string> args)
    {
        var rest = new List<string>();
        foreach (var arg in args)
        {
            if (arg == DevelopmentOption) IsEditor = true;
            else if (arg.StartsWith(PersistentDataPathOption, StringComparison.Ordinal))
                PersistentDataPath = FolderOf(arg, PersistentDataPathOption);
            else if (arg.StartsWith(StreamingAssetsPathOption, StringComparison.Ordinal))
                StreamingAssetsPath = FolderOf(arg, StreamingAssetsPathOption);
            else if (arg.StartsWith(ResourcesPathOption, StringComparison.Ordinal))
                Resources.ResourcesPath = FolderOf(arg, ResourcesPathOption);
            else rest.Add(arg);
        }
        return rest;
    }

    private static string FolderOf(string arg, string option)
    {
        var folder = arg[option.Length..];
        if (string.IsNullOrWhiteSpace(folder))
            throw new ArgumentException($"The option {option} needs a folder after the '='.", nameof(arg));
        return Path.GetFullPath(folder);
    }

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
        if (OperatingSystem.IsWindows()) return RuntimePlatform.Windows;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.MacOS;
        return RuntimePlatform.Linux;
    }
}
