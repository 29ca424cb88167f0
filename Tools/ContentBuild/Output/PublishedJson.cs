using System.Text.Encodings.Web;
using System.Text.Json;

namespace ContentBuild;

/// <summary>The JSON of the published files: indented, with non-ASCII text as it is (readable on the server).</summary>
internal static class PublishedJson
{
    private static readonly JsonWriterOptions s_options = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>An object holding what <paramref name="members"/> writes.</summary>
    public static byte[] Object(Action<Utf8JsonWriter> members) => Write(json =>
    {
        json.WriteStartObject();
        members(json);
        json.WriteEndObject();
    });

    public static byte[] Of(JsonElement element) => Write(element.WriteTo);

    private static byte[] Write(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, s_options)) body(json);
        return buffer.ToArray();
    }
}
