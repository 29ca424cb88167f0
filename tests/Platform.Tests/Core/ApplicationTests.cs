/*
 * Tests the static settings of Application: command line parsing, refusal of empty paths, and Quit
 * without an engine. The test framework creates a new instance for each test, so the field
 * initializers record the settings beforehand and Dispose puts them back. The shared collection
 * keeps these tests from running in parallel with others in it that use the same static state.
 */
namespace Platform.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class ApplicationTests : IDisposable
{
    private readonly bool _wasEditor = Application.IsEditor;
    private readonly string _persistent = Application.PersistentDataPath;
    private readonly string _streaming = Application.StreamingAssetsPath;
    private readonly string _resources = Resources.ResourcesPath;

    [Fact]
    public void The_command_line_sets_the_development_flag_and_the_paths_and_keeps_the_rest()
    {
        // This path is already absolute and must come back unchanged, while the relative "pkg" and
        // "res" are resolved against the current directory. Arguments that are not recognised are
        // returned in their order.
        var data = Path.Combine(Path.GetTempPath(), "data");
        var rest = Application.ApplyCommandLine(["--mirror=3", "--development", $"--persistent-data-path={data}", "--streaming-assets-path=pkg", "--resources-path=res", "x"]);

        Assert.Equal(["--mirror=3", "x"], rest);
        Assert.True(Application.IsEditor);
        Assert.Equal(data, Application.PersistentDataPath);
        Assert.Equal(Path.GetFullPath("pkg"), Application.StreamingAssetsPath);
        Assert.Equal(Path.GetFullPath("res"), Resources.ResourcesPath);
    }

    [Theory]
    [InlineData("--persistent-data-path=")]
    [InlineData("--streaming-assets-path= ")]
    public void A_path_option_without_a_folder_is_refused_by_name_and_changes_nothing(string arg)
    {
        // The second row holds a single blank, which counts as no folder just like an empty value.
        // The message must contain the part before the equals sign.
        var error = Assert.Throws<ArgumentException>(() => Application.ApplyCommandLine([arg]));

        Assert.Contains(arg.Split('=')[0], error.Message);
        Assert.Equal(_persistent, Application.PersistentDataPath);
        Assert.Equal(_streaming, Application.StreamingAssetsPath);
    }

    [Fact]
    public void Quit_without_an_engine_is_only_a_warning()
    {
        using var log = CapturingLogSink.Attach();

        Application.Quit();

        Assert.False(Application.IsQuitRequested);
        Assert.True(log.Contains(LogLevel.Warning, "no engine"));
    }

    public void Dispose()
    {
        Application.IsEditor = _wasEditor;
        Application.PersistentDataPath = _persistent;
        Application.StreamingAssetsPath = _streaming;
        Resources.ResourcesPath = _resources;
    }
}
