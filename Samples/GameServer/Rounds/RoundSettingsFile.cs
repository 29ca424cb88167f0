using System.Text.Json;
using FireNet.Round;

namespace GameServer.Rounds;

/// <summary>A round's numbers from a JSON file: an object with <see cref="RoundSettings"/>'s property names (any case); those left out keep their defaults.</summary>
public static class RoundSettingsFile
{
    private static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>The settings, or the default settings and what is wrong in one line.</summary>
    public static (RoundSettings Settings, string? Problem) Read(string path)
    {
        try
        {
            var settings = JsonSerializer.Deserialize<RoundSettings>(File.ReadAllText(path), Json) ?? RoundSettings.Default;
            return settings.Problem() is { } problem ? (RoundSettings.Default, problem) : (settings, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return (RoundSettings.Default, e.Message.ReplaceLineEndings(" "));
        }
    }
}
