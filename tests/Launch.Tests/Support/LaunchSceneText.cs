using System.Text.Json.Nodes;
using Platform;

namespace LaunchScreen.Tests;

/// <summary>
/// The launch scene of the built-in resources, optionally without its launch sequence, so that
/// a test can drive the screen through its operations alone.
/// </summary>
public sealed class LaunchSceneText : ISceneSource
{
    private readonly string _text;

    public LaunchSceneText(bool withLaunchSequence)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Resources", "Scene", LaunchScene.Name + ".scene");
        var scene = JsonNode.Parse(File.ReadAllText(path))!;
        if (!withLaunchSequence)
        {
            var objects = scene["objects"]!.AsArray();
            objects.Remove(objects.First(o => (string?)o!["name"] == "Launch"));
        }
        _text = scene.ToJsonString();
    }

    public bool TryGetScene(string sceneName, out string json, out string origin)
    {
        json = _text;
        origin = "launch scene for tests";
        return sceneName == LaunchScene.Name;
    }
}
