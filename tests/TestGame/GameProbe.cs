using Ostrel.Crypto;
using Platform;

namespace TestGame;

/// <summary>
/// The main scene's component: on its first frame it writes down what it sees of the
/// launcher (the configuration record, an asset loaded through the bundle cache, a type of the
/// network library), so that a test can tell that the launcher's own copies answered.
/// </summary>
public sealed class GameProbe : Component
{
    public static AppConfig? SeenConfig;
    public static string? LoadedText;
    public static Type? NetworkType;
    public static int FirstFrames;

    /// <summary>Short path of a text asset to load on the first frame.</summary>
    public string textPath = "";

    /// <summary>Forgets what an earlier run saw; the assembly stays loaded for the whole test process.</summary>
    public static void Reset()
    {
        SeenConfig = null;
        LoadedText = null;
        NetworkType = null;
        FirstFrames = 0;
    }

    protected override void Start()
    {
        SeenConfig = AppConfig.Instance;
        NetworkType = typeof(CRC32);
        if (textPath.Length > 0) LoadedText = ResourceManager.Instance.LoadResourceSync<TextAsset>(textPath, false)?.Text;
        FirstFrames++;
    }
}
