using System.Text.Json;

namespace ContentBuild;

/// <summary>
/// The bundle map of a content folder ("content.json"): what the package and the server publish
/// (agent, versions, addresses, configuration texts) and which files go into which bundle.
/// Paths are relative to the content folder and use "/".
/// </summary>
public sealed class ContentMap
{
    public const string DefaultFileName = "content.json";

    /// <summary>Agent code of the package; the server's configuration is published under it.</summary>
    public string Agent { get; set; } = "";

    /// <summary>Version of the application package the content belongs to.</summary>
    public string AppVersion { get; set; } = "";

    /// <summary>Version of this content; a new publication raises it.</summary>
    public string ResVersion { get; set; } = "1";

    /// <summary>Folder name of the platform's packages on the server ("Android").</summary>
    public string Platform { get; set; } = "Android";

    /// <summary>Base URL of the agent's content; the app version is appended to it directly.</summary>
    public string WebABUrl { get; set; } = "";

    /// <summary>Other bases of the same content (the same tree on other hosts), tried in order after <see cref="WebABUrl"/> for bundles.</summary>
    public string[] WebABMirrors { get; set; } = [];

    /// <summary>Origins the package asks for its configuration, primary first (no trailing slash).</summary>
    public string[] ConfigUrls { get; set; } = [];

    /// <summary>Name of the update folder beside "hotUpdate.txt"; "res" + the content version when absent.</summary>
    public string? UpdateFolder { get; set; }

    public string UnderReviewVersion { get; set; } = "";

    public string UnderReviewVersionMacOS { get; set; } = "";

    public bool IsDebug { get; set; }

    /// <summary>The global configuration, published as it is; an empty object when absent.</summary>
    public JsonElement? GlobalConfig { get; set; }

    /// <summary>The notice texts (gonggao, guanyu, vx, xieyi, yinsi), published as they are.</summary>
    public JsonElement? Notice { get; set; }

    /// <summary>The customer service picture (PNG), relative to the content folder.</summary>
    public string? CustomerService { get; set; }

    /// <summary>A folder of the content folder copied whole into the package's built-in resources.</summary>
    public string? Resources { get; set; }

    /// <summary>Further deployment settings of the package, merged into its "DeploymentSettings.json".</summary>
    public JsonElement? DeploymentSettings { get; set; }

    public MapBundle[] Bundles { get; set; } = [];
}
