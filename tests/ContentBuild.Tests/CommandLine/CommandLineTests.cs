namespace ContentBuild.Tests;

/// <summary>The tool run as a child process, as a person or a script runs it.</summary>
[Trait("Category", "Process")]
public sealed class CommandLineTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    [Theory]
    [InlineData("build", "--content", "c")]
    [InlineData("build", "--content", "c", "--out", "o", "--unknown")]
    [InlineData("keygen")]
    [InlineData("publish")]
    [InlineData("build", "--content", "c", "--out", "o", "--patch-versions", "-1")]
    [InlineData("build", "--content", "c", "--out", "o", "--patch-max-percent", "0")]
    [InlineData("build", "--content", "c", "--out", "o", "--patch-max-percent", "101")]
    public async Task A_bad_command_line_is_one_line_and_exit_code_64(params string[] args)
    {
        var (code, output, error) = await RunAsync(args);

        Assert.Equal(64, code);
        Assert.Equal("", output);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("ContentBuild: ", error);
    }

    [Fact]
    public async Task Help_names_the_commands_and_exits_0()
    {
        var (code, output, _) = await RunAsync("--help");

        Assert.Equal(0, code);
        Assert.Contains("build", output);
        Assert.Contains("keygen", output);
    }

    [Fact]
    public async Task A_failed_build_is_one_line_without_a_stack_trace()
    {
        var (code, _, error) = await RunAsync("build", "--content", _content.Combine("absent"), "--out", _content.Server);

        Assert.Equal(1, code);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("   at ", error);
    }

    [Fact]
    public async Task A_build_prints_each_bundle_and_where_the_update_folder_is()
    {
        var (keyCode, _, _) = await RunAsync("keygen", "--out", _content.Combine("keys"));
        _content.Build();

        var (code, output, error) = await RunAsync("build", "--content", _content.Content, "--out", _content.Combine("cli"),
            "--modules", _content.Modules, "--sign-key", _content.Combine("keys", SigningKey.PrivateKeyFileName), "--res-version", "7", "--plain");

        Assert.Equal((0, 0, ""), (keyCode, code, error));
        Assert.Contains("[4/4] main_textures", output);
        Assert.Contains("update folder URL: http://127.0.0.1:18470/cdn/1.0.0/Package/Android/res7", output);
        Assert.True(File.Exists(_content.Combine("cli", "cdn/1.0.0/Package/Android/res7/bundlelist.txt.sig")));
    }

    [Fact]
    public async Task A_build_over_a_published_version_prints_full_and_patch_size_of_each_changed_bundle_unless_told_not_to()
    {
        var words = string.Join(' ', Enumerable.Range(0, 20_000));
        _content.Write("Texts/hello.txt", words);
        _content.Build();
        string[] build = ["build", "--content", _content.Content, "--out", _content.Combine("cli"), "--modules", _content.Modules, "--plain"];
        Assert.Equal(0, (await RunAsync([.. build, "--res-version", "1"])).Code);
        _content.Write("Texts/hello.txt", words + " more");

        var (code, output, error) = await RunAsync([.. build, "--res-version", "2"]);
        _content.Write("Texts/hello.txt", words + " again");
        var (noPatchCode, noPatchOutput, _) = await RunAsync([.. build, "--res-version", "3", "--no-patches"]);

        Assert.Equal((0, "", 0), (code, error, noPatchCode));
        var line = Assert.Single(output.Split('\n'), l => l.StartsWith("changed ", StringComparison.Ordinal));
        Assert.Matches(@"^changed free/texts: \d+ bytes in full; from 1: \d+ bytes \(\d+\.\d %\)$", line.TrimEnd('\r'));
        Assert.DoesNotContain("changed ", noPatchOutput);
        Assert.Equal("", File.ReadAllText(_content.Combine("cli", "cdn/1.0.0/Package/Android/res3/patchlist.txt")));
    }

    private static Task<(int Code, string Output, string Error)> RunAsync(params string[] args) => ToolProcess.RunAsync("ContentBuild.dll", args);
}
