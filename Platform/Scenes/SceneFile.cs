using System.Text.Json;

namespace Platform;

// The scene text, as written:
// { "objects": [ { "name": "Canvas", "active": true, "survivesSceneLoad": false,
//                  "components": [ { "type": "Game.Spinner", "enabled": true, "fields": { "speed": 2 } } ],
//                  "children": [ ... ] } ] }
// A field that holds a SceneObject or a component takes the path of an object of the same
// scene ("Canvas/Dialog"); a component field gets that object's first component of its type.

internal sealed class SceneFile
{
    public List<SceneObjectEntry>? objects;
}

internal sealed class SceneObjectEntry
{
    public string? name;
    public bool active = true;
    public bool survivesSceneLoad;
    public List<ComponentEntry>? components;
    public List<SceneObjectEntry>? children;
}

internal sealed class ComponentEntry
{
    public string? type;
    public bool enabled = true;
    public Dictionary<string, JsonElement>? fields;
}
