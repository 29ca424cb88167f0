using System.Reflection;
using System.Runtime.Loader;

namespace Platform;

/// <summary>
/// Runs downloaded game code: assemblies are loaded from their bytes into one load context
/// of their own, where they see each other and, through the default context, the engine and
/// the launcher they were compiled against.
/// </summary>
public static class ScriptRuntime
{
    private static readonly GameCodeLoadContext s_context = new();

    /// <summary>
    /// Loads an assembly image (and optionally its symbols). An image that is not a managed
    /// assembly raises <see cref="BadImageFormatException"/>. An assembly whose name is already
    /// loaded as game code is not loaded twice: the one loaded first is returned.
    /// </summary>
    public static Assembly LoadAssembly(byte[] image, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var name = ImageInspector.ReadAssemblyName(image)
            ?? throw new BadImageFormatException("The bytes are not a managed assembly image.");
        var loaded = s_context.Find(name);
        if (loaded is not null)
        {
            Log.Warning($"Game code assembly {name} is already loaded; the loaded one stays.");
            return loaded;
        }
        using var imageStream = new MemoryStream(image, writable: false);
        using var symbolStream = symbols is null ? null : new MemoryStream(symbols, writable: false);
        return s_context.LoadFromStream(imageStream, symbolStream);
    }

    /// <summary>Every assembly loaded in the program: the engine's, the launcher's and the game code.</summary>
    public static IReadOnlyList<Assembly> LoadedAssemblies => AppDomain.CurrentDomain.GetAssemblies();

    private sealed class GameCodeLoadContext() : AssemblyLoadContext("GameCode", isCollectible: false)
    {
        public Assembly? Find(string simpleName) =>
            Assemblies.FirstOrDefault(a => string.Equals(a.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase));

        // Game code modules reference each other by name; those already loaded here answer,
        // everything else (framework, engine, launcher) comes from the default context.
        protected override Assembly? Load(AssemblyName assemblyName) =>
            assemblyName.Name is { } name ? Find(name) : null;
    }
}
