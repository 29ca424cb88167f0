/*
 * Collects a scene object through chained calls and turns the whole subtree into JSON on request.
 */
using System.Text.Json.Nodes;

namespace LaunchArt.Scene;

/// <summary>One object of the scene text: its name, components with their fields, and children.</summary>
public sealed class Node(string name, bool active = true)
{
    private readonly JsonArray _components = [];
    private readonly List<Node> _children = [];

    public string Name { get; } = name;
    public Node? Parent { get; private set; }
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>
    /// Returns this node, whereas Child returns the new one, so an Add chained after Child lands on
    /// the child. One type may be added repeatedly.
    /// </summary>
    public Node Add(string type, object? fields = null)
    {
        var component = new JsonObject { ["type"] = type };
        if (fields is not null) component["fields"] = Json.From(fields);
        _components.Add(component);
        return this;
    }

    /// <summary>
    /// Appends a new node on each call, without looking for an existing name.
    /// </summary>
    public Node Child(string name, bool active = true)
    {
        var child = new Node(name, active) { Parent = this };
        _children.Add(child);
        return child;
    }

    public JsonObject ToJson()
    {
        var o = new JsonObject { ["name"] = Name };
        if (!active) o["active"] = false;
        // Cloned because a JSON node can have only one parent; otherwise a second ToJson would
        // throw.
        if (_components.Count > 0) o["components"] = _components.DeepClone();
        if (_children.Count > 0) o["children"] = new JsonArray([.. _children.Select(c => (JsonNode)c.ToJson())]);
        return o;
    }
}
