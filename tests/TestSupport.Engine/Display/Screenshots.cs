namespace TestSupport;

/// <summary>Where window tests keep their screenshots: artifacts/screenshots of the build tree.</summary>
public static class Screenshots
{
    public static string PathFor(string name)
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && folder.Name != "artifacts") folder = folder.Parent;
        var root = folder?.FullName ?? AppContext.BaseDirectory;
        var dir = Path.Combine(root, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }
}
