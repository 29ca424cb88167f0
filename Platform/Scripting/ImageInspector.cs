using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Platform;

/// <summary>Reads an ECMA-335 image without loading it.</summary>
internal static class ImageInspector
{
    /// <summary>The simple assembly name, or null when the bytes are not a readable assembly image.</summary>
    public static string? ReadAssemblyName(byte[] image) =>
        Inspect(image, out var name) == MetadataLoadResult.Ok ? name : null;

    /// <summary>Checks the PE headers, the metadata tables and heaps; runs nothing.</summary>
    public static MetadataLoadResult Inspect(byte[] image, out string name)
    {
        name = "";
        if (image.Length == 0) return MetadataLoadResult.BadImageFormat;
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(image));
            foreach (var section in pe.PEHeaders.SectionHeaders)
            {
                if ((long)section.PointerToRawData + section.SizeOfRawData > image.Length)
                    return MetadataLoadResult.BadImageFormat; // truncated: a section runs past the end
            }

            if (!pe.HasMetadata) return MetadataLoadResult.NotAnAssembly;
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly) return MetadataLoadResult.NotAnAssembly;
            name = reader.GetString(reader.GetAssemblyDefinition().Name);
            foreach (var handle in reader.TypeDefinitions)
            {
                var type = reader.GetTypeDefinition(handle);
                _ = reader.GetString(type.Namespace) + reader.GetString(type.Name);
                foreach (var method in type.GetMethods())
                    _ = reader.GetString(reader.GetMethodDefinition(method).Name);
            }
            return MetadataLoadResult.Ok;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or OverflowException
                                       or ArgumentException or IndexOutOfRangeException)
        {
            // The metadata reader reports damaged tables and headers through all of these.
            return MetadataLoadResult.BadImageFormat;
        }
    }
}
