using System.Reflection;

namespace Platform;

/// <summary>
/// Finds component types by name across every loaded assembly (game code loaded at run time
/// included): "Namespace.Type, Assembly" in that assembly; otherwise first by full name, then by
/// plain name when exactly one type has it.
/// </summary>
internal sealed class ComponentTypes
{
    private readonly Assembly[] _assemblies;
    private readonly Type[] _types;

    /// <summary>Takes the component types of the assemblies loaded at this moment.</summary>
    public ComponentTypes()
    {
        _assemblies = AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic).ToArray();
        _types = _assemblies.SelectMany(LoadableTypes).Where(IsComponentType).ToArray();
    }

    public Type? Resolve(string name, out string? problem)
    {
        problem = null;
        var comma = name.IndexOf(',');
        if (comma >= 0)
        {
            var typeName = name[..comma].Trim();
            var assemblyName = name[(comma + 1)..].Split(',')[0].Trim();
            var qualified = _assemblies.Where(a => a.GetName().Name == assemblyName)
                .Select(a => a.GetType(typeName)).FirstOrDefault(t => t is not null);
            if (qualified is not null && IsComponentType(qualified)) return qualified;
            problem = $"no component type named \"{name}\" in the loaded assemblies";
            return null;
        }
        var byFullName = _types.FirstOrDefault(t => t.FullName == name);
        if (byFullName is not null) return byFullName;
        var byName = _types.Where(t => t.Name == name).ToArray();
        if (byName.Length == 1) return byName[0];
        problem = byName.Length == 0
            ? $"no component type named \"{name}\" in the loaded assemblies"
            : $"component type name \"{name}\" is ambiguous ({string.Join(", ", byName.Select(t => t.FullName))}); use the full name";
        return null;
    }

    private static bool IsComponentType(Type t) => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract;

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}
