namespace Platform;

/// <summary>What <see cref="MetadataLoader.Load"/> made of an image; its name is what callers log.</summary>
public enum MetadataLoadResult
{
    Ok,
    BadImageFormat,
    NotAnAssembly,
    AlreadyLoaded,
}
