namespace Platform;

/// <summary>
/// How supplementary metadata relates to the program: exactly the assembly the program was
/// built from, or a superset of it (more types and members than the program uses).
/// </summary>
public enum MetadataMode
{
    /// <summary>Exactly the assembly the program was built from.</summary>
    Consistent,
    /// <summary>An assembly with at least the types and members the program uses.</summary>
    Superset,
}
