namespace Platform;

/// <summary>
/// Checks names that come from a server or a file (bundle names, asset names inside a bundle,
/// resource names, version texts in file names) before they become paths: such a name must stay
/// inside the directory or bundle it is joined to.
/// </summary>
public static class RelativePath
{
    /// <summary>
    /// True for a non-empty relative path of "/"-separated segments with no empty, "." or ".."
    /// segment, no backslash, drive colon or control character.
    /// </summary>
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name) || name[0] == '/') return false;
        foreach (var c in name)
            if (c == '\\' || c == ':' || char.IsControl(c)) return false;
        foreach (var segment in name.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    /// <summary>True when <paramref name="path"/>, made absolute, lies inside <paramref name="directory"/>.</summary>
    public static bool IsInside(string path, string directory)
    {
        var root = Path.GetFullPath(directory);
        if (!Path.EndsInDirectorySeparator(root)) root += Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }
}
