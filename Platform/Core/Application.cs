namespace Platform;

/// <summary>Application services: where the program keeps its data, and how it ends.</summary>
public static partial class Application
{
    /// <summary>Writable per-user folder that survives updates (preferences, downloads, logs).</summary>
    public static string PersistentDataPath { get; set; } = Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "launcher");

    /// <summary>Read-only content shipped with the package, beside the executable.</summary>
    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
}
