/*
 * Loads the thumbnail that WXUtils makes from the sample package and expects a PNG of 128 by 128.
 * The resource and persistent-data paths are static state, so the fields read them before the
 * engine is created and Dispose puts them back.
 */
using Platform;

namespace SampleGame.Tests;

/// <summary>The default run's package, as the sample content build made it.</summary>
[Collection(StreetCollection.Name)]
public sealed class PackageIconTests : IDisposable
{
    private static readonly string s_packageResources =
        Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "sample-content", "package", "Resources"));

    private readonly string _savedResources = Resources.ResourcesPath;
    private readonly string _savedPersistent = Application.PersistentDataPath;
    private readonly TemporaryFolder _data = new();
    private readonly Engine _engine = Engine.CreateHeadless();

    public void Dispose()
    {
        // The engine goes first, while the test's paths still hold; the temporary folder is
        // deleted last, once nothing points to it.
        _engine.Dispose();
        Resources.ResourcesPath = _savedResources;
        Application.PersistentDataPath = _savedPersistent;
        _data.Dispose();
    }

    [Fact]
    public void The_package_carries_the_app_icon_that_the_share_thumbnail_is_made_from()
    {
        Resources.ResourcesPath = s_packageResources;
        Application.PersistentDataPath = _data.Path;

        var path = WXUtils.Instance.GetThumbBmpPath();

        var thumbnail = Texture.FromPng(File.ReadAllBytes(path));
        Assert.NotNull(thumbnail);
        Assert.Equal((128, 128), (thumbnail.Width, thumbnail.Height));
    }
}
