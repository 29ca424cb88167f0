namespace Platform;

/// <summary>
/// The rule for names inside a bundle. Bundles come from a server, and tools unpack them into
/// folders, so a name must stay inside its bundle: a relative path with forward slashes, no
/// "." or ".." segments, no empty segments, no drive or stream colon, no backslash.
/// </summary>
internal static class BundleEntryName
{
    public static bool IsSafe(string name) => RelativePath.IsSafe(name);

    public static void ThrowIfUnsafe(string name)
    {
        if (!IsSafe(name))
            throw new ArgumentException($"The asset name '{name}' would leave its bundle (or is empty); use a relative path with '/' and no '.' or '..' segments.", nameof(name));
    }
}
