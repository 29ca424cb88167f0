using TestSupport.Architecture;

namespace AssemblyMain.Tests;

/// <summary>The folders of Assembly-Main, lowest layer first (Storage is the update directory's own); see LayerOrder for what a layer may use.</summary>
public class AssemblyMainArchitectureTests
{
    private static LayerOrder Order => new LayerOrder("Assembly-Main")
        .Layer("common", "Common")
        .Layer("storage", "Storage")
        .Layer("configuration", "Configuration")
        // The bridge and its desktop host take their ids and addresses from the deployment settings.
        .Layer("desktop host", "Bridge/Desktop")
        .Layer("bridge", "Bridge")
        .Layer("hot update", "HotUpdate")
        .Layer("resource cache", "ResourceCache")
        .Layer("launch", "Launch")
        .Except(Exceptions);

    // Today's upward edges, one a folder pair: delete a line in the commit that cuts its edge; never add one.
    private static readonly KnownEdge[] Exceptions =
    [
    ];

    [Fact]
    public void Folders_use_only_the_layers_below_them() =>
        LayerCheck.Holds(typeof(HotUpdateManager).Assembly, SourceTree.Path("Assembly-Main"), Order);
}
