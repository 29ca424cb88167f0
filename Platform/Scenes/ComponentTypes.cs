using System.Reflection;

namespace Platform;

/// <summary>
/// Finds component types by name across every loaded assembly (game code loaded at run time
/// included): "Namespace.Type, Assembly" in that assembly; otherwise first by full name, then by
/// plain name when exactly one type has it.
/// </summary>
internal static class ComponentTypes
{
    public static Type? Resolve(string name, out string? problem)
    {
        problem = null;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic).ToArray();
        var comma = name.IndexOf(',');
        if (comma >= 0)
        {
            var typeName = name[..comma].Trim();
            var assemblyName = name[(comma + 1)..].Split(',')[0].Trim();
            var qualified = assemblies.Where(a => a.GetName().Name == assemblyName)
                .Select(a => a.GetType(typeName)).FirstOrDefault(t => t is not null);
            if (qualified is not null && typeof(Component).IsAssignableFrom(qualified) && !qualified.IsAbstract) return qualified;
            problem = $"no component type named \"{name}\" in the loaded assemblies";
            return null;
        }
        var types = assemblies
            .SelectMany(LoadableTypes)
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
            .ToArray();
        var byFullName = types.FirstOrDefault(t => t.FullName == name);
        if (byFullName is not null) return byFullName;
        var byName = types.Where(t => t.Name == name).ToArray();
        if (byName.Length == 1) return byName[0];
        problem = byName.Length == 0
            ? $"no component type named \"{name}\" in the loaded assemblies"
            : $"component type name \"{name}\" is ambiguous ({string.Join(", ", byName.Select(t => t.FullName))}); use the full name";
        return null;
    }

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
