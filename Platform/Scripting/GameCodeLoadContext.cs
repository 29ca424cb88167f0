using System.Reflection;
using System.Runtime.Loader;

namespace Platform;

/// <summary>
/// The load context of downloaded game code. A reference to an assembly of the program (the
/// engine, the launcher, a library, the framework) is answered with the default context's copy,
/// so that game code shares its types and statics; game code modules answer each other.
/// </summary>
internal sealed class GameCodeLoadContext() : AssemblyLoadContext("GameCode", isCollectible: false)
{
    public Assembly? Find(string simpleName) =>
        Assemblies.FirstOrDefault(a => string.Equals(a.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase));

    protected override Assembly? Load(AssemblyName assemblyName) =>
        assemblyName.Name is { } name ? HostAssemblies.Resolve(name) ?? Find(name) : null;
}
