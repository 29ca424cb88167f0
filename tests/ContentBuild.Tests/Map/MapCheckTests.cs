using System.Text.Json.Nodes;

namespace ContentBuild.Tests;

/// <summary>A map the launcher could not read back is refused before anything is written.</summary>
public sealed class MapCheckTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    public static TheoryData<string, string, string> BadMaps => new()
    {
        { "a bundle name that climbs out", """{ "name": "../x", "assets": ["Texts"] }""", "'../x' is not a relative path" },
        { "an absolute bundle name", """{ "name": "/x", "assets": ["Texts"] }""", "'/x' is not a relative path" },
        { "a backslash in a bundle name", """{ "name": "a\\b", "assets": ["Texts"] }""", "is not a relative path" },
        { "a bundle named as a list file", """{ "name": "bundlelist.txt", "assets": ["Texts"] }""", "update folder has a file of that name" },
        { "two bundles of one name", """{ "name": "main_textures", "assets": ["Texts"] }""", "Two bundles are named 'main_textures'" },
        { "a bundle that is another's folder", """{ "name": "free", "assets": ["Texts"] }""", "a file and a folder" },
        { "an asset in two bundles", """{ "name": "free/again", "assets": ["Texts/hello.txt"] }""", "listed twice" },
        { "an asset path that climbs out", """{ "name": "free/x", "assets": ["../modules/Game.dll"] }""", "is not a relative path" },
        { "a missing asset", """{ "name": "free/x", "assets": ["Texts/none.txt"] }""", "neither a file nor a folder" },
        { "a missing module", """{ "name": "gamedll_more", "modules": ["Absent"] }""", "'Absent.dll' is in none of the module folders" },
        { "scenes beside assets", """{ "name": "main_mixed", "assets": ["Texts"], "scenes": ["Scene/MainScene.unity"] }""", "mixes scenes" },
        { "an unknown dependency", """{ "name": "free/x", "modules": [], "assets": ["Server"], "dependencies": ["nothing"] }""", "depends on 'nothing'" },
        { "a dependency on itself", """{ "name": "free/x", "assets": ["Server"], "dependencies": ["free/x"] }""", "depends on itself" },
        { "an empty bundle", """{ "name": "free/x" }""", "holds nothing" },
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void A_bad_bundle_is_refused_and_nothing_is_written(string why, string bundle, string message)
    {
        _content.Map["bundles"]!.AsArray().Add(JsonNode.Parse(bundle));

        var error = Assert.Throws<ContentBuildException>(() => _content.Build());

        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), $"{why}: {error.Message}");
        Assert.False(Directory.Exists(_content.Server));
        Assert.False(Directory.Exists(_content.Package));
    }

    [Theory]
    [InlineData("agent", "../up", "is empty or not a plain name")]
    [InlineData("agent", "", "is empty or not a plain name")]
    [InlineData("appVersion", "1/0", "is empty or not a plain name")]
    [InlineData("updateFolder", "../elsewhere", "is not a relative path")]
    [InlineData("webABUrl", "ftp://host/", "is not an http or https URL")]
    [InlineData("webABUrl", "cdn/", "is not an http or https URL")]
    [InlineData("customerService", "Server/absent.png", "does not exist")]
    [InlineData("platfrom", "Android", "platfrom")]
    public void A_bad_setting_is_refused(string key, string value, string message)
    {
        _content.Map[key] = value;

        var error = Assert.Throws<ContentBuildException>(() => _content.Build());

        Assert.Contains(message, error.Message);
        Assert.False(Directory.Exists(_content.Server));
    }

    [Theory]
    [InlineData("other", true)]
    [InlineData("Main_x", true)]
    [InlineData("x/main", true)]
    [InlineData("mainly", false)]
    [InlineData("free/x", false)]
    [InlineData("gamedll2", false)]
    public void A_bundle_outside_the_update_groups_is_built_with_a_warning(string name, bool warned)
    {
        _content.Map["bundles"]!.AsArray().Add(JsonNode.Parse($$"""{ "name": "{{name}}", "assets": ["Server"] }"""));

        var result = _content.Build();

        Assert.Contains(result.Bundles, b => b.Name == name);
        Assert.Equal(warned, result.Warnings.Any(w => w.Contains($"'{name}'", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_scene_that_is_not_json_is_refused()
    {
        _content.Write("Scene/MainScene.unity", "{ objects: ");

        var error = Assert.Throws<ContentBuildException>(() => _content.Build());

        Assert.Contains("MainScene.unity' is not valid JSON", error.Message);
        Assert.False(Directory.Exists(Path.Combine(_content.Server, "cdn/1.0.0/Package/Android/res1")));
    }
}
