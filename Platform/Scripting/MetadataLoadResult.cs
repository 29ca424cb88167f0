namespace Platform;

/// <summary>What <see cref="MetadataLoader.Load"/> made of an image; its name is what callers log.</summary>
public enum MetadataLoadResult
{
    /// <summary>The metadata was loaded.</summary>
    Ok,
    /// <summary>The bytes are no valid image.</summary>
    BadImageFormat,
    /// <summary>The image is valid but holds no assembly.</summary>
    NotAnAssembly,
    /// <summary>Metadata for that assembly was loaded before.</summary>
    AlreadyLoaded,
}
