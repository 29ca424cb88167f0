/*
 * Turns the map's JSON into a ContentMap for BuildPlanner. Unreadable files and malformed JSON
 * both become a ContentBuildException that names the path, which the command line prints as one
 * line. Only the JSON shape is checked here, so an empty name or version passes.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ContentBuild;

/// <summary>Reads a bundle map; a key the map does not know is refused, so a misspelt key never goes unnoticed.</summary>
public static class ContentMapReader
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static ContentMap Read(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException($"The bundle map '{path}' cannot be read: {e.Message}", e);
        }
        try
        {
            // Only the JSON literal null gives a null result; a zero-byte file raises
            // JsonException and is reported as not valid.
            return JsonSerializer.Deserialize<ContentMap>(bytes, s_options) ?? throw new ContentBuildException($"The bundle map '{path}' is empty.");
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"The bundle map '{path}' is not valid: {e.Message}", e);
        }
    }
}
