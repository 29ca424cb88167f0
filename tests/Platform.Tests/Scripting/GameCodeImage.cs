using System.Reflection;
using System.Reflection.Emit;

namespace Platform.Tests.Scripting;

/// <summary>Builds the bytes of a small game code assembly: one component type with a public int field "value".</summary>
public static class GameCodeImage
{
    public static byte[] WithComponent(string assemblyName, string typeName)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);
        var type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Sealed, typeof(Component));
        type.DefineField("value", typeof(int), FieldAttributes.Public);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }
}
