/*
 * Compares the checked-in launch scene and pictures with what ArtSet produces. The scene must
 * equal the generated text exactly, so a change to the generator needs the file written again.
 * Pictures are checked by existence only, and the painting by running it twice.
 */
using System.Text.RegularExpressions;
using LaunchArt;
using Platform;
using Platform.UI;

namespace LaunchScreen.Tests;

/// <summary>The launch scene asset: written by the art tool and complete.</summary>
public sealed class LaunchSceneAssetTests
{
    private static string RepositoryResources => SourceTree.Path("Scripts", "Launch", "Resources");

    [Fact]
    public void The_checked_in_scene_is_the_one_the_art_tool_writes()
    {
        var checkedIn = File.ReadAllText(Path.Combine(RepositoryResources, ArtSet.SceneFile));
        Assert.Equal(ArtSet.SceneText(), checkedIn);
    }

    [Fact]
    public void Every_picture_the_scene_names_is_among_the_built_in_resources()
    {
        var scene = File.ReadAllText(Path.Combine(RepositoryResources, ArtSet.SceneFile));
        // Takes the quoted names under LaunchArt without their quotes; the scene leaves out the
        // .png ending, which is added for the file check.
        var named = Regex.Matches(scene, "\"(LaunchArt/[a-z_0-9x.]+)\"").Select(m => m.Groups[1].Value).Distinct().ToArray();
        // Assert.All passes on an empty list, so a pattern that matched nothing would go unnoticed
        // without this.
        Assert.NotEmpty(named);
        Assert.All(named, name => Assert.True(File.Exists(Path.Combine(RepositoryResources, name + ".png")), name));
        Assert.All(ArtSet.Pictures(1.5f), p => Assert.True(File.Exists(Path.Combine(RepositoryResources, ArtSet.ArtFolder, p.Name + ".png")), p.Name));
    }

    [Fact]
    public void The_art_tool_paints_the_same_pixels_every_time()
    {
        var (name, paint) = ArtSet.Pictures(0.5f).First(p => p.Name == "fire_engine");
        // Each paint() call paints afresh, so two separate results are compared.
        Assert.Equal(paint().ToTexture(name).Pixels, paint().ToTexture(name).Pixels);
    }
}
