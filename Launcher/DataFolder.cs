namespace Launcher;

/// <summary>
/// The persistent data folder when --data-dir does not name one: the platform's per-user data
/// folder (XDG data home on Linux, %LOCALAPPDATA% on Windows, ~/Library/Application Support on
/// macOS) with a folder named by the product.
/// </summary>
internal static class DataFolder
{
    /// <summary>The folder's name for a package that names no product.</summary>
    public const string UnnamedProduct = "launcher";

    public static string Default(string productName)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (home.Length == 0)
            throw new LauncherException("No per-user data folder is known (is HOME set?); --data-dir names one.");
        return Path.Combine(home, FolderName(productName));
    }

    /// <summary>The product's name as a folder name on every platform: characters no file system takes become '_'.</summary>
    public static string FolderName(string productName)
    {
        var name = new string([.. productName.Select(c => char.IsControl(c) || "<>:\"/\\|?*".Contains(c) ? '_' : c)]).Trim().TrimEnd('.');
        return name.Length == 0 ? UnnamedProduct : name;
    }
}
