using System.Text.Json;

namespace ContentBuild;

/// <summary>
/// Writes the package directory that ships with the application: "Resources" (the built-in
/// resources: the given resource folders, the map's resource folder, then "AgentPackageInfo.json"
/// and "DeploymentSettings.json")
/// and "StreamingAssets" (empty, or the whole update folder for a package that runs without an update).
/// </summary>
public static class PackageWriter
{
    public const string ResourcesFolder = "Resources";
    public const string StreamingAssetsFolder = "StreamingAssets";

    public static void Write(BuildPlan plan, string package, string updateFolder, string? publicKey, bool withBundles, IReadOnlyList<string> resourceFolders)
    {
        var resources = Path.Combine(package, ResourcesFolder);
        foreach (var folder in resourceFolders) CopyTree(folder, resources);
        if (plan.ResourcesFolder is { } source) CopyTree(source, resources);
        PublishedFile.Write(Path.Combine(resources, "AgentPackageInfo.json"), AgentPackageInfoJson(plan));
        PublishedFile.Write(Path.Combine(resources, "DeploymentSettings.json"), DeploymentSettingsJson(plan, publicKey));

        var streaming = Path.Combine(package, StreamingAssetsFolder);
        if (Directory.Exists(streaming)) Directory.Delete(streaming, recursive: true);
        Directory.CreateDirectory(streaming);
        if (withBundles) CopyTree(updateFolder, streaming);
    }

    public static byte[] AgentPackageInfoJson(BuildPlan plan) => PublishedJson.Object(json =>
    {
        json.WriteString("Agent", plan.Agent);
        json.WriteString("AppVersion", plan.AppVersion);
    });

    /// <summary>The map's extra settings, then the content origins, the platform and, when the list is signed, its public key.</summary>
    public static byte[] DeploymentSettingsJson(BuildPlan plan, string? publicKey) => PublishedJson.Object(json =>
    {
        string[] written = ["SvrConfigUrls", "PlatformName", "BundleListPublicKey"];
        if (plan.DeploymentSettings is { } extra)
        {
            foreach (var property in extra.EnumerateObject())
            {
                if (written.Contains(property.Name, StringComparer.OrdinalIgnoreCase)) continue;
                property.WriteTo(json);
            }
        }
        json.WriteStartArray("SvrConfigUrls");
        foreach (var url in plan.ConfigUrls) json.WriteStringValue(url);
        json.WriteEndArray();
        json.WriteString("PlatformName", plan.Platform);
        json.WriteString("BundleListPublicKey", publicKey ?? "");
    });

    private static void CopyTree(string source, string target)
    {
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var destination = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination, overwrite: true);
        }
    }
}
