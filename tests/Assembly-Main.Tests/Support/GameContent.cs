using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Platform;

namespace AssemblyMain.Tests.Support;

/// <summary>
/// Game content as an update stores it (or a package ships it): bundle files, the manifest
/// bundle "MainManifest", "assetlist.txt" and "bundlelist.txt" with each bundle's SHA-256.
/// Assets are given by their short path ("Config/DllConfig.json") and land in their bundle
/// under "assets/extend/" + that path.
/// </summary>
public sealed class GameContent
{
    public const string ConfigBundle = "main/config";
    public const string CodeBundle = "gamedll/code";
    public const string SceneBundle = "main/scene";
    public const string SceneArtBundle = "main/scene_art";
    public const string ProbeTextPath = "Text/probe.txt";
    public const string ProbeText = "asset read by the game code";

    private readonly SortedDictionary<string, BundleBuilder> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _dependencies = new(StringComparer.Ordinal);
    private readonly List<(string ShortPath, string Bundle)> _assets = [];
    private (string Name, byte[] Bytes)[]? _files;

    /// <summary>The bytes of the test game module, built beside the tests and never referenced by them.</summary>
    public static byte[] TestGameModule() =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "game-code", "TestGame.dll"));

    /// <summary>
    /// A whole game: the DLL configuration, the test game module, a scene bundle holding
    /// "MainScene" with the game's probe component, and the scene's art bundle it depends on.
    /// </summary>
    public static GameContent Standard(string[]? hotfix = null, string[]? aot = null, byte[]? module = null, string? sceneJson = null) =>
        new GameContent()
            .DllConfig(hotfix ?? ["TestGame"], aot ?? [])
            .Asset(CodeBundle, "GameDll/TestGame.bytes", module ?? TestGameModule())
            .Asset(SceneArtBundle, ProbeTextPath, Encoding.UTF8.GetBytes(ProbeText))
            .Scene(SceneBundle, "Scene/MainScene.unity", sceneJson ?? MainSceneJson())
            .Depends(SceneBundle, SceneArtBundle);

    public static string MainSceneJson() => JsonSerializer.Serialize(new
    {
        objects = new[]
        {
            new { name = "Game", components = new[] { new { type = "TestGame.GameProbe, TestGame", fields = new { textPath = ProbeTextPath } } } },
        },
    });

    /// <summary>A main scene of one object without game code components.</summary>
    public const string PlainSceneJson = """{ "objects": [ { "name": "Game" } ] }""";

    public GameContent DllConfig(string[] hotfix, string[] aot) =>
        Asset(ConfigBundle, "Config/DllConfig.json", JsonSerializer.SerializeToUtf8Bytes(new { comment = "test", hotfixDllNames = hotfix, aotDllNames = aot }));

    public GameContent Asset(string bundle, string shortPath, byte[] bytes)
    {
        Bundle(bundle).AddFile(ResourceManager.AssetPathPrefix + shortPath, bytes);
        _assets.Add((shortPath, bundle));
        return this;
    }

    public GameContent Scene(string bundle, string shortPath, string json)
    {
        Bundle(bundle).AddScene(ResourceManager.AssetPathPrefix + shortPath, json);
        _assets.Add((shortPath, bundle));
        return this;
    }

    public GameContent Depends(string bundle, params string[] dependencies)
    {
        _files = null;
        _dependencies[bundle] = dependencies;
        return this;
    }

    /// <summary>
    /// Writes every file into <paramref name="directory"/> (an update or package directory).
    /// The files are made once per content and written plainly: a test's folder needs no atomic write.
    /// </summary>
    public void WriteTo(string directory)
    {
        foreach (var (name, bytes) in _files ??= Files())
        {
            var path = Path.Combine(directory, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }

    private (string Name, byte[] Bytes)[] Files()
    {
        var files = new List<(string Name, byte[] Bytes)>();
        var list = new StringBuilder();
        foreach (var (name, builder) in _bundles)
        {
            var bytes = builder.ToArray();
            files.Add((name, bytes));
            list.Append(name).Append('|').Append(Convert.ToHexStringLower(SHA256.HashData(bytes))).Append('|').Append(bytes.Length).Append('\n');
        }
        files.Add((HotUpdateManager.BundleListFileName, Encoding.UTF8.GetBytes(list.ToString())));
        files.Add((HotUpdateManager.AssetListFileName, Encoding.UTF8.GetBytes(
            string.Concat(_assets.Select(a => (ResourceManager.AssetPathPrefix + a.ShortPath).ToLowerInvariant() + "|" + a.Bundle + "\n")))));
        var manifest = new BundleManifest(_bundles.Keys.Select(name =>
            new KeyValuePair<string, string[]>(name, _dependencies.GetValueOrDefault(name, []))));
        files.Add((HotUpdateManager.ManifestFileName, new BundleBuilder().AddManifest(manifest).ToArray()));
        return [.. files];
    }

    public static string Sha256(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));

    private BundleBuilder Bundle(string name)
    {
        _files = null;
        if (!_bundles.TryGetValue(name, out var builder)) _bundles[name] = builder = new BundleBuilder();
        return builder;
    }
}
