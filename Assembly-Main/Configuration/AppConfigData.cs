/// <summary>The per-version configuration of one agent on the content server ("AppConfig.json").</summary>
public class AppConfigData
{
    /// <summary>Must equal the package's agent code.</summary>
    public string Agent = "";

    /// <summary>Application version under review, on every platform but macOS.</summary>
    public string UnderReviewVersion = "";

    /// <summary>Application version under review on macOS.</summary>
    public string UnderReviewVersionMacOS = "";

    /// <summary>The debug switch (<see cref="AppConfig.IsDebug"/>).</summary>
    public bool IsDebug;

    /// <summary>Base URL of the agent's content; the app version is appended directly.</summary>
    public string WebABUrl = "";

    /// <summary>Other bases of the same content (the same tree on other hosts), tried in order after <see cref="WebABUrl"/> for bundles.</summary>
    public string[] WebABMirrors = [];
}
