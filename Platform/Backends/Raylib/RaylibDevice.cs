namespace Platform.Backends;

/// <summary>Whether raylib's window and its GPU context are open, so that textures may be uploaded and freed.</summary>
internal static class RaylibDevice
{
    public static bool IsAvailable { get; set; }
}
