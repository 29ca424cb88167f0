/*
 * Sets up a complete hot update in a new temporary folder and removes it again. CreateAsync first
 * writes the bundles and their lists, then starts one of the two servers over the content folder,
 * and only then writes the configuration and package settings, because those carry the server's
 * URLs. A launch is then given DataDir and Resources, and whatever it writes under Root goes when
 * DisposeAsync deletes the folder.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ContentServer;

namespace Benchmarks.HotUpdate;

/// <summary>
/// An update of <c>count</c> bundles of <c>size</c> bytes each, published by the content server
/// on 127.0.0.1 with the configuration a launch loads first, and a package whose settings point at it.
/// </summary>
public sealed class UpdateContent : IAsyncDisposable
{
    public const string Agent = "bench";
    public const string AppVersion = "1.0.0";
    private const string FolderName = "res1";

    private UpdateContent(string root, ContentServerHost? server, NginxServer? nginx, IReadOnlyList<string> bundleUrls, int largest)
    {
        Root = root;
        Server = server;
        Nginx = nginx;
        BundleUrls = bundleUrls;
        LargestBundle = largest;
    }

    public string Root { get; }

    /// <summary>The content server, unless nginx serves the content.</summary>
    public ContentServerHost? Server { get; }

    public NginxServer? Nginx { get; }

    /// <summary>The package's built-in resources (agent information and deployment settings).</summary>
    public string Resources => Path.Combine(Root, "package", "Resources");

    /// <summary>
    /// Only a path: CreateAsync does not create this directory.
    /// </summary>
    public string DataDir => Path.Combine(Root, "data");

    public IReadOnlyList<string> BundleUrls { get; }

    public int LargestBundle { get; }

    /// <summary>
    /// Exact because every bundle has the same size. The cast comes before the product, as two
    /// bundles of 1 GiB already make 2,147,483,648, one more than an int holds.
    /// </summary>
    public long TotalBytes => (long)BundleUrls.Count * LargestBundle;

    /// <param name="nginx">Serve everything from nginx (set up as in production) instead of the content server.</param>
    /// <param name="maxConcurrentDownloads">The package's bundle requests at once; null keeps the default.</param>
    public static async Task<UpdateContent> CreateAsync(int count, int size, bool nginx = false, int? maxConcurrentDownloads = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "hotupdate-bench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        var folder = Path.Combine(content, "web", AppVersion, "Package", "Android", FolderName);
        Directory.CreateDirectory(folder);
        var list = new StringBuilder();
        var names = new List<string>();
        // The fixed seed gives the same bundles for the same count and size, while the sequence
        // running on from one bundle to the next keeps their contents different.
        var random = new Random(1);
        // One buffer serves all bundles, so each must be written and hashed before the next fill.
        var bytes = new byte[size];
        for (var i = 0; i < count; i++)
        {
            var name = $"main_{i:D4}";
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
            // One line per bundle, name|hash|size, such as main_0007, 64 lowercase hex digits and
            // 204800.
            list.Append(name).Append('|').Append(Convert.ToHexStringLower(SHA256.HashData(bytes))).Append('|').Append(size).Append('\n');
            names.Add(name);
        }
        File.WriteAllText(Path.Combine(folder, "bundlelist.txt"), list.ToString());
        File.WriteAllText(Path.Combine(folder, "assetlist.txt"), "");
        File.WriteAllText(Path.Combine(folder, "MainManifest"), "");
        File.WriteAllText(Path.Combine(folder, "GameVersion.txt"), AppVersion + "|1");
        // Lies one level above the bundle folder and names it, so a reader finds res1 from here.
        File.WriteAllText(Path.Combine(content, "web", AppVersion, "Package", "Android", "hotUpdate.txt"), FolderName);

        // Exactly one of server and relay is non-null, which is what lets the next lines use relay
        // without a check.
        var server = nginx ? null : await ContentServerHost.StartAsync(content, 3);
        var relay = nginx ? await NginxServer.StartAsync(content, production: true) : null;
        string[] origins = server is not null ? [.. server.BaseUrls] : [relay!.BaseUrl];
        // Bundles are addressed through the first origin only, whereas SvrConfigUrls below lists
        // all of them.
        var web = origins[0] + "/web/";
        Write(Path.Combine(content, $"Dorv{AppVersion}/json/{Agent}/AppConfig.json"), JsonSerializer.Serialize(new { Agent, WebABUrl = web }));
        Write(Path.Combine(content, $"Dorv{AppVersion}/GlobalConfig.json"), "{}");
        var resources = Path.Combine(root, "package", "Resources");
        Write(Path.Combine(resources, "AgentPackageInfo.json"), JsonSerializer.Serialize(new { Agent, AppVersion }));
        // With null the property is left out of the JSON, not written as null, so the default
        // applies.
        Write(Path.Combine(resources, "DeploymentSettings.json"), maxConcurrentDownloads is { } concurrent
            ? JsonSerializer.Serialize(new { SvrConfigUrls = origins, PlatformName = "Android", MaxConcurrentDownloads = concurrent })
            : JsonSerializer.Serialize(new { SvrConfigUrls = origins, PlatformName = "Android" }));
        var urls = names.Select(n => web + AppVersion + "/Package/Android/" + FolderName + "/" + n).ToArray();
        return new UpdateContent(root, server, relay, urls, size);
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops before the folder it serves is deleted.
        if (Server is not null) await Server.DisposeAsync();
        Nginx?.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
