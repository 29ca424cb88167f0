using Platform;

/// <summary>
/// Settings that differ between deployments of the same build, read from the package's
/// built-in resource "DeploymentSettings" (a JSON file): where the content server is, and the
/// platform name under which its packages are published.
/// </summary>
public class DeploymentSettings
{
    public const string ResourceName = "DeploymentSettings";

    /// <summary>Origins of the content server (scheme and host, no trailing slash), primary first.</summary>
    public string[] SvrConfigUrls = [];

    /// <summary>Folder name of this build's packages on the content server ("Android" for the Android build).</summary>
    public string PlatformName = "";

    /// <summary>The package's settings; a missing or damaged file is logged and gives empty settings.</summary>
    public static DeploymentSettings Load()
    {
        string text;
        try
        {
            text = Resources.Load<TextAsset>(ResourceName)?.Text ?? "";
        }
        catch (Exception e)
        {
            Log.Error($"Deployment settings '{ResourceName}' could not be read: {e.Message}");
            return new DeploymentSettings();
        }
        if (text.Length == 0)
        {
            Log.Error($"Deployment settings '{ResourceName}' are missing from the package; no content server is known.");
            return new DeploymentSettings();
        }
        try
        {
            var settings = JsonReader.FromJson<DeploymentSettings>(text, ResourceName);
            settings.SvrConfigUrls = (settings.SvrConfigUrls ?? []).Where(u => !string.IsNullOrWhiteSpace(u)).Select(u => u.TrimEnd('/')).ToArray();
            settings.PlatformName ??= "";
            return settings;
        }
        catch (FormatException e)
        {
            Log.Error($"Deployment settings are damaged: {e.Message}");
            return new DeploymentSettings();
        }
    }
}
