namespace Platform;

/// <summary>
/// Takes supplementary metadata modules for code that was compiled ahead of time. On .NET the
/// runtime needs none, so the loader checks that the bytes are a valid assembly image and
/// records its name; it never loads or runs the code.
/// </summary>
public static class MetadataLoader
{
    private static readonly object s_gate = new();
    private static readonly HashSet<string> s_loaded = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Checks that <paramref name="image"/> is a valid assembly image and records its name; nothing is loaded or run.</summary>
    public static MetadataLoadResult Load(byte[] image, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode));
        var result = ImageInspector.Inspect(image, out var name);
        if (result != MetadataLoadResult.Ok) return result;
        lock (s_gate)
            return s_loaded.Add(name) ? MetadataLoadResult.Ok : MetadataLoadResult.AlreadyLoaded;
    }

    /// <summary>Names of the metadata modules taken so far.</summary>
    public static IReadOnlyList<string> LoadedNames
    {
        get { lock (s_gate) return s_loaded.ToArray(); }
    }
}
