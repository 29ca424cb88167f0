using System.Security.Cryptography;
using System.Text;
using Platform;

namespace ContentBuild.Tests;

/// <summary>What a build writes, read back with the launcher's own readers.</summary>
public sealed class ServerTreeTests : IDisposable
{
    private const string UpdateFolder = "cdn/1.0.0/Package/Android/res1";

    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    private string Server(string path) => Path.Combine(_content.Server, path);

    [Fact]
    public void The_bundle_list_names_every_bundle_with_the_hash_and_size_of_its_file()
    {
        var result = _content.Build();

        var list = new Dictionary<string, BundleInfo>();
        HotUpdateManager.ReadBundleListToDic(File.ReadAllBytes(Server(UpdateFolder + "/bundlelist.txt")), list);
        Assert.Equal(["free/texts", "gamedll", "main_scene", "main_textures"], list.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, info) in list)
        {
            var bytes = File.ReadAllBytes(Server(UpdateFolder + "/" + name));
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), info.m_hash);
            Assert.Equal(bytes.Length, info.m_size);
        }
        Assert.Equal(Path.GetFullPath(Server(UpdateFolder)), result.UpdateFolder);
        Assert.Equal("http://127.0.0.1:18470/cdn/1.0.0/Package/Android/res1", result.UpdateFolderUrl);
    }

    [Fact]
    public void The_asset_list_maps_every_lower_case_asset_path_to_its_bundle()
    {
        _content.Build();

        var assets = new Dictionary<string, string>();
        HotUpdateManager.ReadAssetList(File.ReadAllBytes(Server(UpdateFolder + "/assetlist.txt")), assets);
        Assert.Equal(new Dictionary<string, string>
        {
            ["assets/extend/config/dllconfig.json"] = "main_textures",
            ["assets/extend/gamedll/game.bytes"] = "gamedll",
            ["assets/extend/gamedll/meta.bytes"] = "gamedll",
            ["assets/extend/scene/mainscene.unity"] = "main_scene",
            ["assets/extend/texts/hello.txt"] = "free/texts",
            ["assets/extend/textures/logo.png"] = "main_textures",
            ["assets/extend/textures/sub/dot.png"] = "main_textures",
        }, assets);
    }

    [Fact]
    public void Bundles_hold_their_assets_under_the_names_the_loader_asks_for()
    {
        _content.Build();

        var textures = Bundle.LoadFromFile(Server(UpdateFolder + "/main_textures"))!;
        var logo = textures.LoadAsset<Texture>("assets/extend/Textures/logo.png")!;
        Assert.Equal((3, 2), (logo.Width, logo.Height));
        Assert.NotNull(textures.LoadAsset<Texture>("assets/extend/Textures/Sub/Dot.png"));
        Assert.Contains("hotfixDllNames", textures.LoadAsset<TextAsset>("assets/extend/Config/DllConfig.json")!.Text);
        Assert.Equal("你好", Bundle.LoadFromFile(Server(UpdateFolder + "/free/texts"))!.LoadAsset<TextAsset>("assets/extend/Texts/hello.txt")!.Text);

        var code = Bundle.LoadFromFile(Server(UpdateFolder + "/gamedll"))!;
        Assert.Equal(File.ReadAllBytes(Path.Combine(_content.Modules, "Game.dll")), code.LoadAsset<TextAsset>("assets/extend/GameDll/Game.bytes")!.Bytes);

        var scenes = Bundle.LoadFromFile(Server(UpdateFolder + "/main_scene"))!;
        Assert.True(scenes.IsSceneBundle);
        Assert.Equal(["MainScene"], scenes.GetAllSceneNames());
        foreach (var bundle in new[] { textures, code, scenes }) bundle.Unload(false);
    }

    [Fact]
    public void The_manifest_bundle_lists_every_bundle_with_its_dependencies()
    {
        _content.Build();

        var bundle = Bundle.LoadFromFile(Server(UpdateFolder + "/MainManifest"))!;
        var manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Equal(["free/texts", "gamedll", "main_scene", "main_textures"], manifest.GetAllBundles());
        Assert.Equal(["gamedll", "main_textures"], manifest.GetDirectDependencies("main_scene"));
        Assert.Empty(manifest.GetDirectDependencies("gamedll"));
        bundle.Unload(false);
    }

    [Fact]
    public void The_version_and_pointer_files_have_no_line_break()
    {
        _content.Build();

        var version = VersionInfo.CreateVersionInfo(File.ReadAllText(Server(UpdateFolder + "/GameVersion.txt")));
        Assert.Equal(("1.0.0", "1"), (version.AppVersion, version.ResVersion));
        Assert.Equal("1.0.0|1"u8.ToArray(), File.ReadAllBytes(Server(UpdateFolder + "/GameVersion.txt")));
        Assert.Equal("res1"u8.ToArray(), File.ReadAllBytes(Server("cdn/1.0.0/Package/Android/hotUpdate.txt")));
    }

    [Fact]
    public void The_configuration_files_lie_where_the_configuration_load_asks_for_them()
    {
        _content.Build();

        var config = JsonReader.FromJson<AppConfigData>(File.ReadAllText(Server("Dorv1.0.0/json/sample/AppConfig.json")), "AppConfig.json");
        Assert.Equal(("sample", "0.9.0", "", true, "http://127.0.0.1:18470/cdn/"),
            (config.Agent, config.UnderReviewVersion, config.UnderReviewVersionMacOS, config.IsDebug, config.WebABUrl));
        Assert.Equal("a", System.Text.Json.JsonDocument.Parse(File.ReadAllText(Server("Dorv1.0.0/GlobalConfig.json"))).RootElement.GetProperty("servers")[0].GetString());
        Assert.Contains("公告", File.ReadAllText(Server("cdn/1.0.0/Notice/sample/notice.ab")));
        var notice = JsonReader.FromJson<NoticeInfo>(File.ReadAllText(Server("cdn/1.0.0/Notice/sample/notice.ab")), "notice.ab");
        Assert.Equal(("公告", "协议###Update###新"), (notice.gonggao, notice.xieyi));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_content.Content, "Server/CustomerService.png")), File.ReadAllBytes(Server("cdn/1.0.0/Notice/sample/CustomerService.png")));
    }

    [Fact]
    public void The_package_carries_the_agent_the_settings_and_the_resources()
    {
        _content.Build();

        var resources = Path.Combine(_content.Package, "Resources");
        var agent = JsonReader.FromJson<AgentPackageInfo>(File.ReadAllText(Path.Combine(resources, "AgentPackageInfo.json")), "agent");
        Assert.Equal(("sample", "1.0.0"), (agent.Agent, agent.AppVersion));
        var settings = JsonReader.FromJson<DeploymentSettings>(File.ReadAllText(Path.Combine(resources, "DeploymentSettings.json")), "settings");
        Assert.Equal(["http://127.0.0.1:18470", "http://127.0.0.1:18471"], settings.SvrConfigUrls);
        Assert.Equal("Android", settings.PlatformName);
        Assert.Contains("\"AppId\": \"wx-local\"", File.ReadAllText(Path.Combine(resources, "DeploymentSettings.json")));
        Assert.Equal("packaged", File.ReadAllText(Path.Combine(resources, "Extra/readme.txt")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(_content.Package, "StreamingAssets")));
    }

    [Fact]
    public void Resource_folders_go_into_the_package_below_the_written_settings()
    {
        var launch = _content.Combine("launch-resources");
        Directory.CreateDirectory(Path.Combine(launch, "Scene"));
        File.WriteAllText(Path.Combine(launch, "Scene", "LaunchScene.scene"), "{}");
        File.WriteAllText(Path.Combine(launch, "DeploymentSettings.json"), "{ \"stale\": true }");

        _content.Build(_content.Options() with { ResourceFolders = [launch] });

        var resources = Path.Combine(_content.Package, "Resources");
        Assert.Equal("{}", File.ReadAllText(Path.Combine(resources, "Scene", "LaunchScene.scene")));
        Assert.DoesNotContain("stale", File.ReadAllText(Path.Combine(resources, "DeploymentSettings.json")));
    }

    [Fact]
    public void A_package_with_bundles_holds_the_update_folder_in_its_streaming_assets()
    {
        _content.Build(_content.Options() with { PackageBundles = true });

        var streaming = Path.Combine(_content.Package, "StreamingAssets");
        foreach (var file in Directory.EnumerateFiles(Server(UpdateFolder), "*", SearchOption.AllDirectories))
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(streaming, Path.GetRelativePath(Server(UpdateFolder), file))));
    }

    [Fact]
    public void The_same_content_builds_to_the_same_bytes()
    {
        _content.Build();
        var second = _content.Combine("second");
        _content.Build(_content.Options(server: second, package: _content.Combine("package2")));

        var files = Directory.EnumerateFiles(_content.Server, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_content.Server, f)).Order().ToArray();
        Assert.Equal(files, Directory.EnumerateFiles(second, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(second, f)).Order());
        foreach (var file in files) Assert.Equal(File.ReadAllBytes(Path.Combine(_content.Server, file)), File.ReadAllBytes(Path.Combine(second, file)));
    }

    [Fact]
    public void A_new_content_version_changes_the_hash_of_the_changed_bundle_only_and_keeps_the_old_folder()
    {
        var first = _content.Build().Bundles.ToDictionary(b => b.Name, b => b.Hash);
        _content.Write("Texts/hello.txt", "再见");
        _content.Map["resVersion"] = "2";
        var second = _content.Build().Bundles.ToDictionary(b => b.Name, b => b.Hash);

        Assert.NotEqual(first["free/texts"], second["free/texts"]);
        foreach (var name in new[] { "gamedll", "main_scene", "main_textures" }) Assert.Equal(first[name], second[name]);
        Assert.Equal("res2", File.ReadAllText(Server("cdn/1.0.0/Package/Android/hotUpdate.txt")));
        Assert.True(File.Exists(Server(UpdateFolder + "/free/texts")));
        Assert.Equal("1.0.0|2", File.ReadAllText(Server("cdn/1.0.0/Package/Android/res2/GameVersion.txt")));
    }

    [Fact]
    public void A_rebuild_of_the_same_version_drops_the_bundles_the_map_no_longer_lists()
    {
        _content.Build();
        _content.Map["bundles"]!.AsArray().RemoveAt(1);
        _content.Build();

        Assert.False(Directory.Exists(Server(UpdateFolder + "/free")));
        Assert.DoesNotContain("free/texts", File.ReadAllText(Server(UpdateFolder + "/bundlelist.txt")));
        Assert.Single(Directory.EnumerateDirectories(Server("cdn/1.0.0/Package/Android")));
    }

    [Fact]
    public void A_cancelled_build_leaves_the_published_tree_as_it_was()
    {
        _content.Build();
        var before = File.ReadAllBytes(Server(UpdateFolder + "/bundlelist.txt"));
        _content.Write("Texts/hello.txt", "changed");
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();

        Assert.Throws<OperationCanceledException>(() => ContentBuilder.Build(_content.Options(), SilentProgress.Instance, cancelled.Token));

        Assert.Equal(before, File.ReadAllBytes(Server(UpdateFolder + "/bundlelist.txt")));
        Assert.Equal(["hotUpdate.txt", "res1"], Directory.EnumerateFileSystemEntries(Server("cdn/1.0.0/Package/Android")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
