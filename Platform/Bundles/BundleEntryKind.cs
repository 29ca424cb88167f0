namespace Platform;

/// <summary>What an entry of a bundle decodes to.</summary>
internal enum BundleEntryKind
{
    Text,
    Texture,
    Manifest,
    Scene,
}
