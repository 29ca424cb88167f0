namespace ContentBuild;

public enum EntryKind
{
    /// <summary>A content file: a ".png" becomes a texture, anything else a text asset.</summary>
    File,

    /// <summary>A compiled module, stored as the raw bytes of a text asset.</summary>
    Module,

    Scene,
}
