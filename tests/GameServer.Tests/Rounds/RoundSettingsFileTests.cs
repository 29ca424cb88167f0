/*
 * Writes a global configuration into a temporary folder and checks which round settings are read
 * from it, and whether a problem is reported beside them. Reading yields usable settings in every
 * case tried here, even from broken JSON.
 */
using FireNet.Round;
using GameServer.Rounds;

namespace GameServer.Tests.Rounds;

public sealed class RoundSettingsFileTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The first row takes what it names, 45 seconds and 6 houses; a missing round object means the
    /// defaults, 90 and 8, without a complaint. A negative length, text in place of a number and
    /// JSON that breaks off give the same defaults plus a problem.
    /// </summary>
    [Theory]
    [InlineData("""{ "gameServer": "127.0.0.1:18480", "round": { "seconds": 45, "houses": 6, "housesLostToEnd": 3 } }""", 45f, 6, false)]
    [InlineData("""{ "gameServer": "127.0.0.1:18480" }""", 90f, 8, false)]
    [InlineData("""{ "round": { "seconds": -1 } }""", 90f, 8, true)]
    [InlineData("""{ "round": { "seconds": "long" } }""", 90f, 8, true)]
    [InlineData("""{ "round": """, 90f, 8, true)]
    public void A_global_configuration_sets_the_round_in_its_round_object(string json, float seconds, int houses, bool problem)
    {
        var path = _folder.Combine("GlobalConfig.json");
        File.WriteAllText(path, json);

        var (settings, found) = RoundSettingsFile.ReadGlobalConfig(path);

        Assert.Equal((seconds, houses), (settings.Seconds, settings.Houses));
        Assert.Equal(problem, found is not null);
    }

    [Fact]
    public void The_sample_content_plays_rounds_of_ninety_seconds()
    {
        var path = _folder.Combine("GlobalConfig.json");
        using var content = System.Text.Json.JsonDocument.Parse(File.ReadAllText(SourceTree.Path("Samples", "Content", "content.json")));
        // Copied as raw text, so the reader meets the sample exactly as it is written.
        File.WriteAllText(path, content.RootElement.GetProperty("globalConfig").GetRawText());

        var (settings, problem) = RoundSettingsFile.ReadGlobalConfig(path);

        Assert.Null(problem);
        // Compares the whole record: any other setting in the sample that strays from the defaults
        // fails here too.
        Assert.Equal(RoundSettings.Default with { Seconds = 90f }, settings);
    }
}
