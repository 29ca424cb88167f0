using System.Reflection;
using System.Runtime.Loader;

namespace Platform;

/// <summary>
/// The assemblies of the program itself, which live in the default load context: those loaded
/// there and those the program's dependency list names (a library that the launcher does not
/// use but game code does, loaded there on first use). Each is there once.
/// </summary>
internal static class HostAssemblies
{
    private static readonly Lazy<HashSet<string>> s_listed = new(ListedNames);

    public static bool IsHostAssembly(string simpleName) =>
        LoadedInDefault(simpleName) is not null || s_listed.Value.Contains(simpleName);

    /// <summary>The default context's copy of the assembly, loaded there first if it is not yet; null for any other name.</summary>
    public static Assembly? Resolve(string simpleName)
    {
        // Whatever version a module was compiled against, the program's copy is the one it gets.
        var loaded = LoadedInDefault(simpleName);
        if (loaded is not null) return loaded;
        return s_listed.Value.Contains(simpleName)
            ? AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(simpleName))
            : null;
    }

    private static Assembly? LoadedInDefault(string simpleName) =>
        AssemblyLoadContext.Default.Assemblies.FirstOrDefault(a => string.Equals(a.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase));

    private static HashSet<string> ListedNames()
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string list)
        {
            foreach (var path in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
                names.Add(Path.GetFileNameWithoutExtension(path));
        }

        return names;
    }
}
