using System.Text.Json;
using FireNet.Round;

namespace GameServer.Rounds;

/// <summary>A round's numbers from JSON: an object with <see cref="RoundSettings"/>'s property names (any case); those left out keep their defaults.</summary>
public static class RoundSettingsFile
{
    private static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>The settings of a file that holds them alone, or the default settings and what is wrong in one line.</summary>
    public static (RoundSettings Settings, string? Problem) Read(string path) => Parse(path, root => root);

    /// <summary>
    /// The round a content's global configuration ("GlobalConfig.json") sets in its "round"
    /// object: the default settings when it sets none, or with what is wrong in one line.
    /// </summary>
    public static (RoundSettings Settings, string? Problem) ReadGlobalConfig(string path) =>
        Parse(path, root => root.ValueKind == JsonValueKind.Object && root.TryGetProperty("round", out var round) ? round : null);

    private static (RoundSettings Settings, string? Problem) Parse(string path, Func<JsonElement, JsonElement?> select)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (select(document.RootElement) is not { } element) return (RoundSettings.Default, null);
            var settings = element.Deserialize<RoundSettings>(Json) ?? RoundSettings.Default;
            return settings.Problem() is { } problem ? (RoundSettings.Default, problem) : (settings, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return (RoundSettings.Default, e.Message.ReplaceLineEndings(" "));
        }
    }
}
