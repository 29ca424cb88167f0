using System.Reflection;
using System.Reflection.Emit;

namespace AssemblyMain.Tests.Support;

/// <summary>The bytes of a small assembly with one empty public type, under a name of the test's choosing.</summary>
public static class EmittedModule
{
    public static byte[] Named(string assemblyName)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);
        module.DefineType(assemblyName + ".Marker", TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Sealed).CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    /// <summary>A name no earlier test of this process used: loaded game code stays loaded for the whole process.</summary>
    public static string UniqueName(string stem) => stem + Guid.NewGuid().ToString("N")[..8];
}
