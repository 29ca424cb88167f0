/*
 * Checks how Resources turns names into files below its folder: texts, textures and scenes, the
 * names it refuses, and what its cache keeps. The constructor fills a temporary folder and points
 * Resources.ResourcesPath at it, and Dispose restores the earlier path. Load takes a path without
 * extension and the requested type decides between files of one name, whereas SceneSource takes
 * only the bare name of a scene.
 */
using System.Runtime.CompilerServices;
using Platform.Tests.Support;

namespace Platform.Tests.BuiltInResources;

// Resources has one process-wide folder setting; these tests are the only ones that change it.
[Collection(EngineCollection.Name)]
public sealed class ResourcesTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before the
    /// test changed it.
    /// </summary>
    private readonly string _previousPath = Resources.ResourcesPath;

    public ResourcesTests()
    {
        Resources.ResourcesPath = _folder.Path;
        WriteFile("AgentPackageInfo.json", "{\"Agent\":\"dev\",\"AppVersion\":\"1.2.0\"}");
        WriteFile("Config/DllConfig.json", "{\"hotfixDllNames\":[]}");
        WriteFile("Config/table.v2.txt", "dotted");
        WriteFile("AppIcon/logo.txt", "a note beside the picture");
        // WriteAllBytes creates no folders; AppIcon exists because the text beside it was written
        // first.
        File.WriteAllBytes(_folder.Combine("AppIcon", "logo.png"), Picture().EncodeToPng());
        WriteFile("Scenes/Development/MainScene.unity", "{\"objects\":[1]}");
    }

    public void Dispose()
    {
        Resources.ResourcesPath = _previousPath;
        _folder.Dispose();
    }

    /// <summary>
    /// Only the last extension is left off: "Config/table.v2" finds table.v2.txt.
    /// </summary>
    [Theory]
    [InlineData("AgentPackageInfo", "{\"Agent\":\"dev\",\"AppVersion\":\"1.2.0\"}")]
    [InlineData("Config/DllConfig", "{\"hotfixDllNames\":[]}")]
    [InlineData("Config/table.v2", "dotted")]
    [InlineData("AppIcon/logo", "a note beside the picture")]
    public void Text_resources_load_by_path_without_extension(string name, string expected)
    {
        Assert.Equal(expected, Resources.Load<TextAsset>(name)?.Text);
    }

    /// <summary>
    /// The misses are wrong case, an added extension, a missing file or folder, and an empty name.
    /// MainScene exists, but Load does not hand out scene files, even by full path.
    /// </summary>
    [Theory]
    [InlineData("agentpackageinfo")]
    [InlineData("AgentPackageInfo.json")]
    [InlineData("Config/Missing")]
    [InlineData("Missing/DllConfig")]
    [InlineData("MainScene")]
    [InlineData("Scenes/Development/MainScene")]
    [InlineData("")]
    public void Names_that_match_no_resource_exactly_yield_null_without_an_error(string name)
    {
        using var log = CapturingLogSink.Attach();
        Assert.Null(Resources.Load(name));
        // Only errors that mention this test's folder count, so unrelated log lines cannot fail
        // the test.
        Assert.DoesNotContain(log.Messages(LogLevel.Error), e => e.Contains(_folder.Path, StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_loads_as_a_texture_beside_a_text_of_the_same_name()
    {
        var texture = Resources.Load<Texture>("AppIcon/logo");

        Assert.NotNull(texture);
        Assert.Equal(Picture().Pixels, texture.Pixels);
        // The second load must return the same instance, so the texture comes from the cache and
        // is not decoded again.
        Assert.Same(texture, Resources.Load<Texture>("AppIcon/logo"));
        Assert.Null(Resources.Load<Texture>("Config/DllConfig"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Config/../../outside")]
    [InlineData("/etc/hostname")]
    public void Names_that_would_leave_the_resource_folder_are_refused_and_logged(string name)
    {
        // The file really exists beside the resource folder. "Config/../../outside" goes down one
        // level and up two and lands on it, so null means refused, not missing.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_folder.Path)!, "outside.txt"), "secret");
        using var log = CapturingLogSink.Attach();

        Assert.Null(Resources.Load<TextAsset>(name));
        Assert.True(log.Contains(LogLevel.Error, name));
    }

    [Fact]
    public void Unloading_unused_assets_forgets_resources_that_nobody_holds()
    {
        LoadAndDrop("Config/DllConfig");
        // The check at the end uses this variable again, which keeps the asset reachable while
        // unused ones are unloaded. Without that use it could be collected too, and the count of 1
        // would not hold.
        var held = Resources.Load<TextAsset>("AgentPackageInfo");

        var operation = Resources.UnloadUnusedAssets();

        Assert.True(operation.IsDone);
        Assert.Equal(1, Resources.CachedCount);
        Assert.Same(held, Resources.Load<TextAsset>("AgentPackageInfo"));
    }

    [Fact]
    public void A_scene_that_no_bundle_has_loads_from_the_resources()
    {
        WriteFile("Scenes/Development/Lobby.unity", """{ "objects": [ { "name": "LobbyRoot" } ] }""");
        using var engine = Engine.CreateHeadless();

        var load = SceneManager.LoadSceneAsync("Lobby");
        // The load only advances while the engine runs, so the test drives it until the operation
        // reports that it is done.
        engine.RunUntil(() => load.IsDone, 10);

        Assert.Null(load.Error);
        Assert.Equal("Lobby", SceneManager.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("/LobbyRoot"));
    }

    [Fact]
    public void Scenes_among_the_resources_are_found_by_scene_name_only()
    {
        Assert.True(Resources.SceneSource.TryGetScene("MainScene", out var json, out var origin));
        Assert.Equal("{\"objects\":[1]}", json);
        Assert.Equal(_folder.Combine("Scenes", "Development", "MainScene.unity"), origin);
        Assert.False(Resources.SceneSource.TryGetScene("mainscene", out _, out _));
        // DllConfig exists, but as JSON and not as a scene. The next two names must be taken
        // literally: neither a path nor a wildcard may reach MainScene.
        Assert.False(Resources.SceneSource.TryGetScene("DllConfig", out _, out _));
        Assert.False(Resources.SceneSource.TryGetScene("../MainScene", out _, out _));
        Assert.False(Resources.SceneSource.TryGetScene("Main*", out _, out _));
    }

    /// <summary>
    /// Loads in a stack frame of its own. If it were inlined, a leftover reference in the test's
    /// frame could keep the asset alive and spoil the cache count.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LoadAndDrop(string name) => Assert.NotNull(Resources.Load<TextAsset>(name));

    private static Texture Picture()
    {
        var picture = new Texture(2, 2);
        // One coloured pixel in a corner, with three different channel values, makes a flipped
        // picture or swapped channels show up in the comparison.
        picture.SetPixel(0, 1, 200, 100, 50);
        return picture;
    }

    private void WriteFile(string relative, string content)
    {
        var path = _folder.Combine(relative.Split('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }
}
