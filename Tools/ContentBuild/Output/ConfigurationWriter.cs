/*
 * Writes the configuration files into a server tree at the paths ServerLayout gives, each through
 * PublishedFile, which creates the folder and replaces the file atomically. Only the AppConfig
 * JSON is composed here; the other contents come from the plan.
 */
namespace ContentBuild;

/// <summary>Writes the files of the configuration load: "AppConfig.json", "GlobalConfig.json", the notice and the customer service picture.</summary>
public static class ConfigurationWriter
{
    public static void Write(BuildPlan plan, ServerLayout layout, string root)
    {
        PublishedFile.Write(Path.Combine(root, layout.AppConfig), AppConfigJson(plan));
        PublishedFile.WriteText(Path.Combine(root, layout.GlobalConfig), plan.GlobalConfigJson);
        // Without a notice or picture nothing is written, and a file from an earlier run is left
        // in place.
        if (plan.NoticeJson is { } notice) PublishedFile.WriteText(Path.Combine(root, layout.Notice), notice);
        if (plan.CustomerServicePath is { } picture) PublishedFile.Write(Path.Combine(root, layout.CustomerService), File.ReadAllBytes(picture));
    }

    public static byte[] AppConfigJson(BuildPlan plan) => PublishedJson.Object(json =>
    {
        json.WriteString("Agent", plan.Agent);
        json.WriteString("UnderReviewVersion", plan.UnderReviewVersion);
        json.WriteString("UnderReviewVersionMacOS", plan.UnderReviewVersionMacOS);
        json.WriteBoolean("IsDebug", plan.IsDebug);
        json.WriteString("WebABUrl", plan.WebABUrl);
        // Leaves the key out when there are no mirrors; PublishedJson.Object still closes the
        // object after this return.
        if (plan.WebABMirrors.Count == 0) return;
        json.WriteStartArray("WebABMirrors");
        foreach (var mirror in plan.WebABMirrors) json.WriteStringValue(mirror);
        json.WriteEndArray();
    });
}
