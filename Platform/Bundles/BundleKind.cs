namespace Platform;

/// <summary>What a bundle holds, which decides how its content is loaded.</summary>
public enum BundleKind
{
    /// <summary>Text, textures, a manifest: loaded one by one with <see cref="Bundle.LoadAsset{T}"/>.</summary>
    Assets,

    /// <summary>Scenes only: while the bundle is loaded its scenes load by name through the scene manager.</summary>
    Scenes,
}
