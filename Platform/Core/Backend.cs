namespace Platform.Backends;

/// <summary>The native library the engine runs on.</summary>
internal static class Backend
{
    public static IPlatformBackend Current { get; } = new RaylibBackend();
}
