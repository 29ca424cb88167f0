/*
 * Checks how BundleManifest answers dependency queries, against one static manifest that the tests
 * only read. Transitive queries are expected in load order, dependencies first, while direct
 * queries keep the listed order.
 */
namespace Platform.Tests.Bundles;

public sealed class BundleManifestTests
{
    private static readonly BundleManifest s_manifest = new(new Dictionary<string, string[]>
    {
        ["main"] = ["ui", "audio"],
        ["ui"] = ["font", "common"],
        ["audio"] = ["common"],
        ["font"] = [],
        ["common"] = [],
        ["loop_a"] = ["loop_b"],
        ["loop_b"] = ["loop_c"],
        ["loop_c"] = ["loop_a"],
        ["self"] = ["self", "common"],
        ["to_unlisted"] = ["unlisted"],
    });

    /// <summary>
    /// For main, ui is expanded first and gives font, common, ui; audio then adds only itself
    /// because common is already out. A loop ends at a bundle that is being visited, so loop_a
    /// gives loop_c, loop_b and omits itself. Unknown or differently cased names give an empty
    /// list.
    /// </summary>
    [Theory]
    [InlineData("main", new[] { "font", "common", "ui", "audio" })]
    [InlineData("ui", new[] { "font", "common" })]
    [InlineData("common", new string[0])]
    [InlineData("loop_a", new[] { "loop_c", "loop_b" })]
    [InlineData("self", new[] { "common" })]
    [InlineData("to_unlisted", new[] { "unlisted" })]
    [InlineData("not_in_manifest", new string[0])]
    [InlineData("Main", new string[0])]
    public void All_dependencies_are_transitive_each_once_and_after_what_they_need(string bundle, string[] expected)
    {
        Assert.Equal(expected, s_manifest.GetAllDependencies(bundle));
    }

    [Fact]
    public void Direct_dependencies_are_as_listed_without_the_bundle_itself()
    {
        Assert.Equal(["ui", "audio"], s_manifest.GetDirectDependencies("main"));
        Assert.Equal(["common"], s_manifest.GetDirectDependencies("self"));
        Assert.Empty(s_manifest.GetDirectDependencies("not_in_manifest"));
    }
}
