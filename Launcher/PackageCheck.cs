using System.Text.Json;
using Platform;

namespace Launcher;

/// <summary>
/// The package directory is checked before the engine starts, so that a missing or damaged one is
/// one line and exit code 1 instead of a launch screen that can never show or never connect. The
/// check also reads the product name, which names the window and the data folder before the
/// deployment settings themselves are loaded (after the first frame).
/// </summary>
internal static class PackageCheck
{
    public static CheckedPackage Run(bool contentUrlsGiven)
    {
        var resources = Resources.ResourcesPath;
        var package = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(resources))!;
        if (!Directory.Exists(resources))
            throw new LauncherException($"The package directory '{package}' has no Resources folder; --package-dir names another.");
        var settings = Path.Combine(resources, DeploymentSettings.ResourceName + ".json");
        if (!File.Exists(settings))
            throw new LauncherException($"The package has no deployment settings ('{settings}'); it comes from the content build.");
        string[] origins;
        string productName;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(settings), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            origins = document.RootElement.TryGetProperty(nameof(DeploymentSettings.SvrConfigUrls), out var urls) && urls.ValueKind == JsonValueKind.Array
                ? Origins(urls)
                : [];
            productName = document.RootElement.TryGetProperty(nameof(DeploymentSettings.ProductName), out var name) ? Text(name) : "";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            throw new LauncherException($"The package's deployment settings '{settings}' are damaged: {e.Message}");
        }
        if (origins.Length == 0 && !contentUrlsGiven)
            throw new LauncherException($"The package's deployment settings '{settings}' name no content server (SvrConfigUrls); --content-url gives one.");
        if (!Resources.SceneSource.TryGetScene(LaunchScene.Name, out _, out _))
            throw new LauncherException($"The package directory '{package}' has no launch scene ({LaunchScene.Name}); it comes from the content build.");
        return new CheckedPackage(productName);
    }

    // A loop rather than a query: queries over JSON elements are compiled at start-up, before the window opens.
    private static string[] Origins(JsonElement urls)
    {
        var origins = new List<string>();
        foreach (var url in urls.EnumerateArray())
        {
            if (url.ValueKind == JsonValueKind.String && url.GetString() is { } origin && !string.IsNullOrWhiteSpace(origin)) origins.Add(origin);
        }
        return [.. origins];
    }

    /// <summary>A setting's text as the deployment settings read it: a number or boolean as written, anything else none.</summary>
    private static string Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        _ => "",
    };
}
