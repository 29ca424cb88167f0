namespace ContentBuild;

/// <summary>
/// Where each published file lies in the server tree, as "/"-separated paths from its root. The
/// configuration is asked of the config origins; everything else of <see cref="BuildPlan.WebABUrl"/>,
/// whose path (with the app version appended directly) becomes the web root here.
/// </summary>
public sealed class ServerLayout(BuildPlan plan)
{
    public string AppConfig => $"Dorv{plan.AppVersion}/json/{plan.Agent}/AppConfig.json";

    public string GlobalConfig => $"Dorv{plan.AppVersion}/GlobalConfig.json";

    public string WebRoot => new Uri(plan.WebABUrl).AbsolutePath.TrimStart('/') + plan.AppVersion;

    public string Notice => $"{WebRoot}/Notice/{plan.Agent}/notice.ab";

    public string CustomerService => $"{WebRoot}/Notice/{plan.Agent}/CustomerService.png";

    public string PlatformFolder => $"{WebRoot}/Package/{plan.Platform}";

    public string PointerFile => $"{PlatformFolder}/{UpdateFolderLayout.PointerFile}";

    public string UpdateFolder => $"{PlatformFolder}/{plan.UpdateFolder}";

    /// <summary>The full URL of the update folder, as the launcher builds it from the pointer file.</summary>
    public string UpdateFolderUrl => plan.WebABUrl + plan.AppVersion + "/Package/" + plan.Platform + "/" + plan.UpdateFolder;
}
