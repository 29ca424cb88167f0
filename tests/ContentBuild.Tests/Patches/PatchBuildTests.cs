using System.Security.Cryptography;
using System.Text;

namespace ContentBuild.Tests;

/// <summary>Patches from the versions already published to the bundles that changed.</summary>
public sealed class PatchBuildTests : IDisposable
{
    private const string Platform = "cdn/1.0.0/Package/Android/";

    private readonly ContentFixture _content = new();

    public PatchBuildTests()
    {
        // A text large enough that a small change patches to a small share of its bundle. Text
        // assets are deflated in their bundle, so a change near the end leaves most bytes as they were.
        _content.Write("Texts/hello.txt", Text(seed: 1));
    }

    public void Dispose() => _content.Dispose();

    private static string Text(int seed, int change = -1)
    {
        var random = new Random(seed);
        var words = new StringBuilder();
        for (var i = 0; i < 20_000; i++) words.Append(i == change ? "CHANGED" : random.Next(100_000).ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(' ');
        return words.ToString();
    }

    private BuildResult BuildVersion(int version, BuildOptions? options = null, string? server = null) =>
        _content.Build((options ?? _content.Options(server)) with { ResVersion = version.ToString(System.Globalization.CultureInfo.InvariantCulture) });

    private string[] PatchLines(int version, string? server = null) =>
        File.ReadAllLines(Path.Combine(server ?? _content.Server, Platform + "res" + version, "patchlist.txt"));

    [Fact]
    public void A_changed_bundle_gets_a_patch_from_the_published_version_that_makes_the_new_bundle()
    {
        BuildVersion(1);
        _content.Write("Texts/hello.txt", Text(seed: 1, change: 19_950));

        var result = BuildVersion(2);

        var line = Assert.Single(PatchLines(2)).Split('|');
        var folder1 = Path.Combine(_content.Server, Platform + "res1");
        var folder2 = Path.Combine(_content.Server, Platform + "res2");
        var old = File.ReadAllBytes(Path.Combine(folder1, "free/texts"));
        var target = File.ReadAllBytes(Path.Combine(folder2, "free/texts"));
        var patch = File.ReadAllBytes(Path.Combine(folder2, line[3]));
        Assert.Equal(["free/texts", Hash(old), Hash(target), "patches/" + Hash(old) + "-" + Hash(target) + ".zst", patch.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), Hash(patch)], line);
        Assert.Equal(target, Unpatch(old, patch));
        Assert.True(patch.Length < target.Length / 10, $"a patch of {patch.Length} bytes for a change of a few bytes in {target.Length}");

        var report = Assert.Single(result.Patches);
        Assert.Equal(("free/texts", target.Length), (report.Name, report.FullSize));
        Assert.Equal([new PatchAttempt("1", patch.Length, true, null)], report.Attempts);
    }

    [Fact]
    public void Patches_come_from_the_last_versions_of_distinct_content_newest_first_up_to_the_limit()
    {
        BuildVersion(1);
        BuildVersion(2);                                   // free/texts unchanged: the same content as 1
        for (var version = 3; version <= 5; version++)
        {
            _content.Write("Texts/hello.txt", Text(seed: 1, change: 19_000 + version * 100));
            BuildVersion(version);
        }
        _content.Write("Texts/hello.txt", Text(seed: 1, change: 19_900));

        var result = BuildVersion(6, _content.Options() with { PatchVersions = 3 });

        Assert.Equal(["5", "4", "3"], Assert.Single(result.Patches).Attempts.Select(a => a.FromResVersion));
        Assert.Equal(3, PatchLines(6).Length);
        _content.Write("Texts/hello.txt", Text(seed: 1, change: 19_990));

        var seventh = BuildVersion(7, _content.Options() with { PatchVersions = 6 });

        // Versions 1 and 2 hold the same bundle: the one patch from it is named once, by the newer.
        Assert.Equal(["6", "5", "4", "3", "2"], Assert.Single(seventh.Patches).Attempts.Select(a => a.FromResVersion));
    }

    [Fact]
    public void A_patch_not_smaller_than_the_share_is_left_out_and_reported()
    {
        BuildVersion(1);
        _content.Write("Texts/hello.txt", Text(seed: 2));

        var result = BuildVersion(2, _content.Options() with { PatchMaxShare = 0.6 });

        Assert.Empty(PatchLines(2));
        var attempt = Assert.Single(Assert.Single(result.Patches).Attempts);
        Assert.False(attempt.Kept);
        Assert.Contains("60", attempt.NotKeptBecause);
        Assert.False(Directory.Exists(Path.Combine(_content.Server, Platform + "res2/patches")));
    }

    [Fact]
    public void Without_patches_the_patch_list_is_empty_and_a_first_build_has_nothing_to_patch()
    {
        Assert.Empty(BuildVersion(1).Patches);
        Assert.Empty(PatchLines(1));
        _content.Write("Texts/hello.txt", Text(seed: 1, change: 19_993));

        Assert.Empty(BuildVersion(2, _content.Options() with { PatchVersions = 0 }).Patches);
        Assert.Empty(PatchLines(2));
    }

    [Fact]
    public void The_same_published_versions_and_content_give_the_same_patches_byte_for_byte()
    {
        var servers = new[] { _content.Combine("a"), _content.Combine("b") };
        foreach (var server in servers)
        {
            _content.Write("Texts/hello.txt", Text(seed: 1));
            BuildVersion(1, server: server);
            _content.Write("Texts/hello.txt", Text(seed: 1, change: 19_997));
            BuildVersion(2, server: server);
        }

        var files = servers.Select(s => Directory.EnumerateFiles(Path.Combine(s, Platform + "res2"), "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal).Select(f => (Path.GetRelativePath(s, f), Hash(File.ReadAllBytes(f)))).ToArray()).ToArray();
        Assert.Equal(files[0], files[1]);
        Assert.Contains(files[0], f => f.Item1.Contains("patches", StringComparison.Ordinal));
    }

    [Fact]
    public void A_published_bundle_that_does_not_match_its_list_gets_no_patch()
    {
        BuildVersion(1);
        File.AppendAllText(Path.Combine(_content.Server, Platform + "res1/free/texts"), "x");
        _content.Write("Texts/hello.txt", Text(seed: 1, change: 19_993));

        var result = BuildVersion(2);

        Assert.Empty(PatchLines(2));
        Assert.Contains("does not match", Assert.Single(Assert.Single(result.Patches).Attempts).NotKeptBecause);
    }

    [Theory]
    [InlineData("patches")]
    [InlineData("patches/main")]
    [InlineData("patchlist.txt")]
    public void A_bundle_cannot_take_the_name_of_the_patches(string name)
    {
        _content.Map["bundles"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse($$"""{ "name": "{{name}}", "assets": ["Server/CustomerService.png"] }"""));

        Assert.Throws<ContentBuildException>(() => _content.Build());
    }

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Decodes a patch with the old bundle as a raw-content dictionary: another decoder than the launcher's.</summary>
    private static byte[] Unpatch(byte[] old, byte[] patch)
    {
        using var decompressor = new ZstdSharp.Decompressor();
        decompressor.SetParameter(ZstdSharp.Unsafe.ZSTD_dParameter.ZSTD_d_windowLogMax, 31);
        decompressor.LoadDictionary(old);
        return decompressor.Unwrap(patch).ToArray();
    }
}
