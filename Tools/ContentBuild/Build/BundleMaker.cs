/*
 * Turns planned bundles into bytes held in memory, which UpdateFolderWriter then hashes and
 * writes. Make reads each entry's source file and hands it to a BundleBuilder according to its
 * kind, with scenes passing through SceneText first. MakeManifest works from names and
 * dependencies alone and reads no files.
 */
using Platform;

namespace ContentBuild;

/// <summary>Builds the bytes of a planned bundle; entries go in the plan's order, so equal content gives equal bytes.</summary>
public static class BundleMaker
{
    public static byte[] Make(PlannedBundle bundle)
    {
        var builder = new BundleBuilder();
        foreach (var entry in bundle.Entries)
        {
            var bytes = File.ReadAllBytes(entry.SourcePath);
            switch (entry.Kind)
            {
                case EntryKind.Scene:
                    builder.AddScene(entry.AssetName, SceneText(entry, bytes));
                    break;
                case EntryKind.Module:
                    builder.AddText(entry.AssetName, bytes);
                    break;
                default:
                    // EntryKind.File lands here, as would a new kind that has no case of its own.
                    builder.AddFile(entry.AssetName, bytes);
                    break;
            }
        }
        return builder.ToArray();
    }

    private static string SceneText(PlannedEntry entry, byte[] bytes)
    {
        // GetString keeps a byte order mark as U+FEFF, which the JSON parser would reject, so it
        // is trimmed; malformed UTF-8 becomes U+FFFD instead of throwing.
        var text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: false).GetString(bytes).TrimStart('\uFEFF');
        try
        {
            // Parsed only as a check, then discarded. The default options refuse comments and
            // trailing commas, although the bundle map may contain both.
            using var _ = System.Text.Json.JsonDocument.Parse(text);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new ContentBuildException($"The scene '{entry.SourcePath}' is not valid JSON: {e.Message}", e);
        }
        return text;
    }

    /// <summary>The manifest bundle: every bundle with its direct dependencies.</summary>
    public static byte[] MakeManifest(IEnumerable<PlannedBundle> bundles) =>
        new BundleBuilder()
            .AddManifest(new BundleManifest(bundles.Select(b => new KeyValuePair<string, string[]>(b.Name, [.. b.Dependencies]))))
            .ToArray();
}
