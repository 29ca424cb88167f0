using System.Reflection;
using System.Runtime.Loader;

namespace Platform;

/// <summary>
/// The assemblies of the program itself, which live in the default load context: those loaded
/// there, those its dependency list names, and those beside the engine's own file (a library
/// that the launcher does not reference but game code does). Each is there once.
/// </summary>
internal static class HostAssemblies
{
    private static readonly Lazy<HashSet<string>> s_listed = new(ListedNames);

    public static bool IsHostAssembly(string simpleName) =>
        LoadedInDefault(simpleName) is not null || s_listed.Value.Contains(simpleName) || BesideEngine(simpleName) is not null;

    /// <summary>The default context's copy of the assembly, loaded there first if it is not yet; null for any other name.</summary>
    public static Assembly? Resolve(string simpleName)
    {
        // Whatever version a module was compiled against, the program's copy is the one it gets.
        var loaded = LoadedInDefault(simpleName);
        if (loaded is not null) return loaded;
        if (s_listed.Value.Contains(simpleName))
            return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(simpleName));
        var file = BesideEngine(simpleName);
        return file is null ? null : LoadBesideEngine(simpleName, file);
    }

    private static Assembly LoadBesideEngine(string simpleName, string file)
    {
        // Two game code modules may ask at once from two threads; the second takes the first's copy.
        lock (s_listed)
            return LoadedInDefault(simpleName) ?? AssemblyLoadContext.Default.LoadFromAssemblyPath(file);
    }

    private static Assembly? LoadedInDefault(string simpleName) =>
        AssemblyLoadContext.Default.Assemblies.FirstOrDefault(a => string.Equals(a.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase));

    private static string? BesideEngine(string simpleName)
    {
        var directory = Path.GetDirectoryName(typeof(HostAssemblies).Assembly.Location);
        if (string.IsNullOrEmpty(directory) || !RelativePath.IsSafe(simpleName) || simpleName.Contains('/')) return null;
        var file = Path.Combine(directory, simpleName + ".dll");
        return File.Exists(file) ? file : null;
    }

    private static HashSet<string> ListedNames()
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string list)
            foreach (var path in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
                names.Add(Path.GetFileNameWithoutExtension(path));
        return names;
    }
}
