using System.Text.Json.Nodes;
using Platform;

namespace Benchmarks.Launch;

/// <summary>The launch scene of the built-in resources without its launch sequence: the benchmark plays the sequence's part.</summary>
public sealed class LaunchSceneWithoutSequence : ISceneSource
{
    public bool TryGetScene(string sceneName, out string json, out string origin)
    {
        json = origin = "";
        if (sceneName != LaunchScene.Name) return false;
        var path = Path.Combine(Resources.ResourcesPath, "Scene", LaunchScene.Name + ".scene");
        var scene = JsonNode.Parse(File.ReadAllText(path))!;
        var objects = scene["objects"]!.AsArray();
        objects.Remove(objects.First(o => (string?)o!["name"] == "Launch"));
        json = scene.ToJsonString();
        origin = path;
        return true;
    }
}
