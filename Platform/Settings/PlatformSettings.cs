namespace Platform;

/// <summary>
/// The process-wide settings a caller sets before an engine starts: the three folders, the
/// platform, a development run, the font file and whether the native window outlives a run.
/// <see cref="Application"/>, <see cref="Resources"/>, <see cref="UI.FontLocator"/> and
/// <see cref="WindowDriver"/> expose them under their own names; code below them reads them here.
/// </summary>
internal sealed class PlatformSettings
{
    public static PlatformSettings Current { get; set; } = new();

    public string PersistentDataPath { get; set; } = Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "launcher");

    public string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public string ResourcesPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    public RuntimePlatform Platform { get; set; } = DetectPlatform();

    public bool IsEditor { get; set; }

    public string? FontPath { get; set; }

    /// <summary>
    /// Leaves the native window open when a window is disposed, for the next one to reuse:
    /// the window library does not reliably open a window again in a process that closed one.
    /// </summary>
    public bool KeepNativeWindow { get; set; }

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
        if (OperatingSystem.IsWindows()) return RuntimePlatform.Windows;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.MacOS;
        return RuntimePlatform.Linux;
    }
}
