/*
 * Sets up a small but complete content folder in a temporary folder and builds it in-process, so
 * that each test starts from a valid map and breaks or changes one thing. The constructor writes
 * the sources and parses the map into a mutable JSON object. Tests then edit that object or
 * overwrite source files, and Build saves the map to disk and runs the builder without progress
 * output. Expected values in the tests, such as picture sizes, bundle names and URLs, come from
 * the data here, so changing it means changing them too. Disposing the fixture disposes the
 * temporary folder that holds it all.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace ContentBuild.Tests;

/// <summary>A content folder with a bundle map, a picture, texts, a scene and a module, plus folders to build into.</summary>
public sealed class ContentFixture : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public ContentFixture()
    {
        Write("Textures/logo.png", Png(3, 2));
        Write("Textures/Sub/Dot.png", Png(1, 1));
        Write("Config/DllConfig.json", """{ "hotfixDllNames": ["Game"], "aotDllNames": ["Meta"] }""");
        Write("Texts/hello.txt", "你好");
        Write("Scene/MainScene.unity", """{ "objects": [ { "name": "Root" } ] }""");
        Write("Server/CustomerService.png", Png(2, 2));
        Write("Package/Extra/readme.txt", "packaged");
        Directory.CreateDirectory(Modules);
        // Real assemblies stand in as modules, under the file names that the map's "Game" and
        // "Meta" lead to once ".dll" is added.
        File.Copy(typeof(ContentMap).Assembly.Location, Path.Combine(Modules, "Game.dll"));
        File.Copy(typeof(Platform.Bundle).Assembly.Location, Path.Combine(Modules, "Meta.dll"));
        // Some values are there to be normalised: one config URL ends in a slash, "gamedll" is
        // listed twice as a dependency, and the inner PlatformName differs from the platform above
        // it. ServerTreeTests checks what becomes of each.
        Map = JsonNode.Parse("""
            {
              "agent": "sample", "appVersion": "1.0.0", "resVersion": "1", "platform": "Android",
              "webABUrl": "http://127.0.0.1:18470/cdn/",
              "configUrls": ["http://127.0.0.1:18470/", "http://127.0.0.1:18471"],
              "underReviewVersion": "0.9.0", "isDebug": true,
              "globalConfig": { "servers": ["a"] },
              "notice": { "gonggao": "公告", "xieyi": "协议###Update###新" },
              "customerService": "Server/CustomerService.png",
              "resources": "Package",
              "deploymentSettings": { "AppId": "wx-local", "PlatformName": "ignored" },
              "bundles": [
                { "name": "main_textures", "assets": ["Textures", "Config/DllConfig.json"] },
                { "name": "free/texts", "assets": ["Texts/hello.txt"] },
                { "name": "gamedll", "modules": ["Game", "Meta"] },
                { "name": "main_scene", "scenes": ["Scene/MainScene.unity"], "dependencies": ["main_textures", "gamedll", "gamedll"] }
              ]
            }
            """)!.AsObject();
    }

    public string Content => _folder.Combine("content");

    public string Modules => _folder.Combine("modules");

    public string Server => _folder.Combine("server");

    public string Package => _folder.Combine("package");

    /// <summary>
    /// An edit reaches the builder only through the next call of Build, which writes this object to
    /// the map file.
    /// </summary>
    public JsonObject Map { get; }

    public string Combine(params string[] parts) => _folder.Combine(parts);

    public void Write(string shortPath, string text) => Write(shortPath, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and replaces an existing file, so a test can change a source
    /// between two builds.
    /// </summary>
    public void Write(string shortPath, byte[] bytes)
    {
        var path = Path.Combine(Content, shortPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public BuildOptions Options(string? server = null, string? package = null, string? signKey = null) => new()
    {
        ContentFolder = Content,
        OutputFolder = server ?? Server,
        PackageFolder = package ?? Package,
        ModuleFolders = [Modules],
        SignKeyPath = signKey,
    };

    /// <summary>
    /// Saves the map on every call, so edits made since the last build count. A test that calls
    /// ContentBuilder directly gets the map file as it was last saved here.
    /// </summary>
    public BuildResult Build(BuildOptions? options = null)
    {
        File.WriteAllText(Path.Combine(Content, ContentMap.DefaultFileName), Map.ToJsonString());
        return ContentBuilder.Build(options ?? Options(), SilentProgress.Instance);
    }

    /// <summary>A picture of one colour, as a PNG file.</summary>
    public static byte[] Png(int width, int height, byte red = 200)
    {
        var pixels = new byte[width * height * 4];
        // Each pixel takes four bytes, the last being full opacity. Png(3, 2) fills 24 bytes in
        // six steps.
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (red, 10, 20, 255);
        return new Platform.Texture(width, height, pixels).EncodeToPng();
    }

    public void Dispose() => _folder.Dispose();
}
