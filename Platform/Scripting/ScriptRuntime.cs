using System.Reflection;

namespace Platform;

/// <summary>
/// Runs downloaded game code: assemblies are loaded from their bytes into one load context
/// of their own, where they see each other and, through the default context, the one copy of
/// the engine, the launcher and the libraries they were compiled against.
/// </summary>
public static class ScriptRuntime
{
    private static readonly GameCodeLoadContext s_context = new();

    /// <summary>
    /// Loads an assembly image (and optionally its symbols). An image that is not a managed
    /// assembly raises <see cref="BadImageFormatException"/>; an image that bears the name of an
    /// assembly of the program itself (the engine, the launcher, a library) raises
    /// <see cref="FileLoadException"/>, since a second copy would split its types and statics
    /// in two. An assembly whose name is already loaded as game code is not loaded twice: the
    /// one loaded first is returned.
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
        if (HostAssemblies.IsHostAssembly(name))
            throw new FileLoadException($"Game code assembly {name} has the name of an assembly of the program; it is not loaded beside it.", name);
        using var imageStream = new MemoryStream(image, writable: false);
        using var symbolStream = symbols is null ? null : new MemoryStream(symbols, writable: false);
        return s_context.LoadFromStream(imageStream, symbolStream);
    }

    /// <summary>Every assembly loaded in the program: the engine's, the launcher's and the game code.</summary>
    public static IReadOnlyList<Assembly> LoadedAssemblies => AppDomain.CurrentDomain.GetAssemblies();

    /// <summary>The game code assemblies loaded so far, in load order.</summary>
    public static IReadOnlyList<Assembly> GameCodeAssemblies => s_context.Assemblies.ToArray();
}
