namespace Platform;

/// <summary>Whether a window with a GPU context is open, so that textures may be uploaded and drawn.</summary>
internal static class GraphicsDevice
{
    public static bool IsAvailable { get; set; }
}
