namespace Platform;

// The engine's own command-line options: a development run and the three folders.
public static partial class Application
{
    /// <summary>The command-line option that marks a development run (<see cref="IsEditor"/>).</summary>
    public const string DevelopmentOption = "--development";

    /// <summary>The command-line option "--persistent-data-path=DIR" that sets <see cref="PersistentDataPath"/>.</summary>
    public const string PersistentDataPathOption = "--persistent-data-path=";
    /// <summary>The command-line option "--streaming-assets-path=DIR" that sets <see cref="StreamingAssetsPath"/>.</summary>
    public const string StreamingAssetsPathOption = "--streaming-assets-path=";
    /// <summary>The command-line option "--resources-path=DIR" that sets the folder of the built-in resources.</summary>
    public const string ResourcesPathOption = "--resources-path=";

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
                PlatformSettings.Current.ResourcesPath = FolderOf(arg, ResourcesPathOption);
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
}
