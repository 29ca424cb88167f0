/*
 * Turns field values into JSON nodes by their runtime type, calling itself for the values inside
 * dictionaries and anonymous objects. A Node is written as its path, an enum as its number, and
 * types without a case of their own go to the serializer.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform;

namespace LaunchArt.Scene;

/// <summary>Field values as the scene text writes them: vectors and colours as objects of their channels.</summary>
public static class Json
{
    /// <summary>
    /// Without IncludeFields the serializer would skip public fields and write only properties.
    /// </summary>
    private static readonly JsonSerializerOptions s_options = new() { IncludeFields = true };

    public static JsonNode From(object value) => value switch
    {
        Vector2 v => new JsonObject { ["X"] = v.X, ["Y"] = v.Y },
        Vector3 v => new JsonObject { ["X"] = v.X, ["Y"] = v.Y, ["Z"] = v.Z },
        Color32 c => new JsonObject { ["R"] = c.R, ["G"] = c.G, ["B"] = c.B, ["A"] = c.A },
        Node n => JsonValue.Create(n.Path),
        IDictionary<string, object> d => new JsonObject(d.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)From(kv.Value)))),
        _ when value.GetType().IsAnonymousType() => new JsonObject(value.GetType().GetProperties()
            .Select(p => KeyValuePair.Create(p.Name, (JsonNode?)From(p.GetValue(value)!)))),
        Enum e => JsonValue.Create(Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture)),
        _ => JsonSerializer.SerializeToNode(value, s_options)!,
    };

    /// <summary>
    /// Anonymous types share no base class or interface to test for, so the type's name decides.
    /// </summary>
    private static bool IsAnonymousType(this Type type) => type.Name.Contains("AnonymousType", StringComparison.Ordinal);
}
