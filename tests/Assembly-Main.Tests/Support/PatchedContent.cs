using System.Text.Json;
using ContentBuild;

namespace AssemblyMain.Tests.Support;

/// <summary>
/// A content folder built into the test's content server by the content build tool, one
/// version after another, with patches from the versions before: "main_big" holds a
/// 400 KB picture (stored as it is, so a change of a few bytes patches to a few bytes),
/// "main_small" a text. Versions are made by changing the picture.
/// </summary>
public sealed class PatchedContent
{
    public const string Big = "main_big";
    private const int BigSize = 400_000;

    private readonly string _content;
    private readonly string _server;
    private readonly string _webABUrl;
    private readonly IReadOnlyList<string> _configUrls;
    private readonly string? _signKey;
    private byte[] _picture;

    public PatchedContent(string folder, string server, string webABUrl, IReadOnlyList<string> configUrls, string agent, bool signLists)
    {
        _content = Path.Combine(folder, "patched-content");
        _server = server;
        _webABUrl = webABUrl;
        _configUrls = configUrls;
        _picture = new byte[BigSize];
        new Random(1).NextBytes(_picture);
        Directory.CreateDirectory(Path.Combine(_content, "Big"));
        Directory.CreateDirectory(Path.Combine(_content, "Small"));
        File.WriteAllText(Path.Combine(_content, "Small", "a.txt"), "small");
        File.WriteAllText(Path.Combine(_content, ContentMap.DefaultFileName), JsonSerializer.Serialize(new
        {
            agent, appVersion = "1.0.0", resVersion = "1", platform = "Android", webABUrl, configUrls,
            bundles = new object[]
            {
                new { name = Big, assets = new[] { "Big/data.png" } },
                new { name = "main_small", assets = new[] { "Small/a.txt" } },
            },
        }));
        if (signLists)
        {
            (_signKey, _) = SigningKey.Generate(Path.Combine(folder, "patch-keys"), overwrite: false);
            using var key = SigningKey.Load(_signKey);
            PublicKey = key.PublicKeyBase64;
        }
    }

    /// <summary>The bundle-list key the package must carry; empty when unsigned.</summary>
    public string PublicKey { get; } = "";

    /// <summary>The bundles of each built version, by content version.</summary>
    public Dictionary<int, BuildResult> Versions { get; } = [];

    public string UpdateFolder(int version) => Path.Combine(_server, "web/1.0.0/Package/Android/res" + version);

    public byte[] BigOf(int version) => File.ReadAllBytes(Path.Combine(UpdateFolder(version), Big));

    /// <summary>The patch lines of a version: name|from|to|file|size|sha.</summary>
    public string[][] PatchLines(int version) =>
        File.ReadAllLines(Path.Combine(UpdateFolder(version), "patchlist.txt")).Select(l => l.Split('|')).ToArray();

    /// <summary>The patch of the big bundle from <paramref name="from"/> to <paramref name="to"/>, as the list of <paramref name="to"/> names it.</summary>
    public string[] PatchOf(int from, int to)
    {
        var fromHash = Versions[from].Bundles.Single(b => b.Name == Big).Hash;
        return PatchLines(to).Single(l => l[0] == Big && l[1] == fromHash);
    }

    /// <summary>Changes 1 % of the picture in place, in four places.</summary>
    public PatchedContent ChangeInPlace(int seed)
    {
        var random = new Random(seed);
        for (var place = 0; place < 4; place++)
        {
            var at = random.Next(_picture.Length - BigSize / 400);
            random.NextBytes(_picture.AsSpan(at, BigSize / 400));
        }
        return this;
    }

    /// <summary>Inserts <paramref name="bytes"/> new bytes in the middle of the picture.</summary>
    public PatchedContent Insert(int bytes, int seed)
    {
        var inserted = new byte[bytes];
        new Random(seed).NextBytes(inserted);
        _picture = [.. _picture[..(_picture.Length / 2)], .. inserted, .. _picture[(_picture.Length / 2)..]];
        return this;
    }

    /// <summary>Builds the content as <paramref name="version"/> into the server (with patches from the versions there) and points the server at it.</summary>
    public BuildResult Publish(int version, int patchVersions = BuildOptions.DefaultPatchVersions)
    {
        File.WriteAllBytes(Path.Combine(_content, "Big", "data.png"), _picture);
        var result = ContentBuilder.Build(new BuildOptions
        {
            ContentFolder = _content,
            OutputFolder = _server,
            ModuleFolders = [_content],
            SignKeyPath = _signKey,
            ResVersion = version.ToString(System.Globalization.CultureInfo.InvariantCulture),
            PatchVersions = patchVersions,
            WebABUrl = _webABUrl,
            ConfigUrls = _configUrls,
        }, SilentProgress.Instance);
        Versions[version] = result;
        return result;
    }

    /// <summary>Points the server's "hotUpdate.txt" at an update folder already built.</summary>
    public void Serve(int version) =>
        File.WriteAllText(Path.Combine(_server, "web/1.0.0/Package/Android/hotUpdate.txt"), "res" + version);
}
