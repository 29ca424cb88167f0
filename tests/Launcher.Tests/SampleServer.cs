using System.Text.Json.Nodes;
using ContentBuild;
using ContentServer;

namespace Launcher.Tests;

/// <summary>
/// The sample content built by the content build tool for a content server of three mirrors on
/// free ports, with a package of its own (signed with a key made here) and a data folder.
/// </summary>
public sealed class SampleServer : IAsyncDisposable
{
    private readonly TemporaryFolder _folder;

    private SampleServer(TemporaryFolder folder, ContentServerHost host)
    {
        _folder = folder;
        Host = host;
        CopyTree(BuildTree.SampleContent, Content);
        Map = JsonNode.Parse(File.ReadAllText(Path.Combine(Content, ContentMap.DefaultFileName)))!.AsObject();
        (KeyPath, _) = SigningKey.Generate(_folder.Combine("keys"), overwrite: false);
    }

    public ContentServerHost Host { get; }

    public string Root => _folder.Combine("server");

    public string Content => _folder.Combine("content");

    public string Package => _folder.Combine("package");

    public string DataDir => _folder.Combine("data");

    public string KeyPath { get; }

    /// <summary>The sample's bundle map, changed by a test before <see cref="Build"/>.</summary>
    public JsonObject Map { get; }

    public static async Task<SampleServer> StartAsync()
    {
        var folder = new TemporaryFolder();
        Directory.CreateDirectory(folder.Combine("server"));
        return new SampleServer(folder, await ContentServerHost.StartAsync(folder.Combine("server"), 3));
    }

    /// <summary>Builds the content for <paramref name="origins"/> (this server's mirrors when null).</summary>
    public BuildResult Build(bool packageBundles = false, IReadOnlyList<string>? origins = null)
    {
        origins ??= Host.BaseUrls;
        File.WriteAllText(Path.Combine(Content, ContentMap.DefaultFileName), Map.ToJsonString());
        return ContentBuilder.Build(new BuildOptions
        {
            ContentFolder = Content,
            OutputFolder = Root,
            PackageFolder = Package,
            ModuleFolders = BuildTree.SampleModules,
            ResourceFolders = [BuildTree.LauncherResources],
            SignKeyPath = KeyPath,
            PackageBundles = packageBundles,
            WebABUrl = origins[0] + "/",
            WebABMirrors = origins.Skip(1).Select(origin => origin + "/").ToArray(),
            ConfigUrls = origins,
        }, SilentProgress.Instance);
    }

    /// <summary>The launcher's options for this server, package and data folder, headless.</summary>
    public string[] LauncherArgs(params string[] more) => LauncherArgs(Host.BaseUrls, more);

    public string[] LauncherArgs(IReadOnlyList<string> origins, params string[] more) =>
        ["--package-dir", Package, "--data-dir", DataDir, "--headless", .. origins.SelectMany(u => new[] { "--content-url", u }), .. more];

    /// <summary>The names of the bundles the mirrors were asked for, in ordinal order.</summary>
    public string[] BundleRequests() =>
        Host.Mirrors.SelectMany(m => m.Requests).Select(r => r.PathAndQuery)
            .Where(p => p.Contains("/Package/Android/res", StringComparison.Ordinal))
            .Select(p => p[(p.LastIndexOf('/') + 1)..])
            .Where(name => !name.Contains('.', StringComparison.Ordinal) && name != "MainManifest")
            .Order(StringComparer.Ordinal)
            .ToArray();

    /// <summary>The patch files the mirrors were asked for ("fromHash-toHash.zst"), in ordinal order.</summary>
    public string[] PatchRequests() =>
        Host.Mirrors.SelectMany(m => m.Requests).Select(r => r.PathAndQuery)
            .Where(p => p.Contains("/patches/", StringComparison.Ordinal))
            .Select(p => p[(p.LastIndexOf('/') + 1)..])
            .Order(StringComparer.Ordinal)
            .ToArray();

    /// <summary>The file name of the patch of <paramref name="bundle"/> from one build to a later one.</summary>
    public static string PatchName(BuildResult from, BuildResult to, string bundle) =>
        from.Bundles.Single(b => b.Name == bundle).Hash + "-" + to.Bundles.Single(b => b.Name == bundle).Hash + ".zst";

    public int RequestsFor(string pathPart) => Host.Mirrors.Sum(m => m.Requests.Count(r => r.PathAndQuery.Contains(pathPart, StringComparison.Ordinal)));

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        _folder.Dispose();
    }

    private static void CopyTree(string source, string target)
    {
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var destination = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination);
        }
    }
}
