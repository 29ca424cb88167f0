namespace ContentBuild;

/// <summary>
/// One bundle of the map. A bundle holds either assets (files and game code modules) or scenes.
/// Every path is a short path under the content folder; inside the bundle the asset is named
/// "assets/extend/" + its short path.
/// </summary>
public sealed class MapBundle
{
    /// <summary>Bundle name: its path in the update folder ("main_scene", "gamedll/code").</summary>
    public string Name { get; set; } = "";

    /// <summary>Files or folders (every file below them) of the content folder.</summary>
    public string[] Assets { get; set; } = [];

    /// <summary>Scene files; a scene loads by its file name without extension.</summary>
    public string[] Scenes { get; set; } = [];

    /// <summary>Names of compiled modules ("name.dll" in a module folder), packed as "GameDll/name.bytes".</summary>
    public string[] Modules { get; set; } = [];

    /// <summary>Bundles this one needs loaded first.</summary>
    public string[] Dependencies { get; set; } = [];
}
