using TestSupport.Architecture;

namespace Platform.Tests;

/// <summary>The folders of Platform, lowest layer first; see LayerOrder for what a layer may use.</summary>
public class PlatformArchitectureTests
{
    private static LayerOrder Order => new LayerOrder("Platform")
        .Layer("files, json, colours, geometry, settings", "Files", "Json", "Colours", "Geometry", "Settings")
        .Layer("log", "Diagnostics")
        .Layer("native backend", "Backends")
        .Layer("raylib backend", "Backends/Raylib")
        .Knot("core", "Core", "Objects", "Tasks", "Scenes")
        .Layer("services", "Assets", "Audio", "Bundles", "Resources", "Web", "Web/Downloads", "Prefs", "Scripting", "Input", "Host", "Graphics")
        .Layer("ui fonts", "UI/Fonts")
        .Layer("ui text", "UI/Text")
        .Layer("ui events", "UI/Events")
        .Layer("ui core", "UI/Core")
        .Layer("ui rendering", "UI/Rendering")
        .Layer("ui widgets", "UI/Widgets")
        .Layer("ui animation", "UI/Animation")
        .Layer("desktop", "Desktop")
        .Except(Exceptions);

    // Today's upward edges, one a folder pair: delete a line in the commit that cuts its edge; never add one.
    private static readonly KnownEdge[] Exceptions =
    [
    ];

    [Fact]
    public void Folders_use_only_the_layers_below_them() =>
        LayerCheck.Holds(typeof(Engine).Assembly, SourceTree.Path("Platform"), Order);
}
