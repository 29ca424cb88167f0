using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform;

/// <summary>
/// Reads JSON text into a record's public fields (and settable properties) by their exact
/// names. Unknown keys are ignored, missing keys keep the record's defaults, and a number read
/// into a string field becomes its text. Text that is not JSON, or a value of the wrong kind,
/// raises a <see cref="FormatException"/> naming <c>origin</c>.
/// </summary>
public static class JsonReader
{
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new LenientStringConverter() },
    };

    /// <summary>The record of type <typeparamref name="T"/> in <paramref name="json"/>; errors name the text "JSON text".</summary>
    public static T FromJson<T>(string json) => FromJson<T>(json, "JSON text");

    /// <summary>The record of type <typeparamref name="T"/> in <paramref name="json"/>; errors name <paramref name="origin"/>.</summary>
    public static T FromJson<T>(string json, string origin) =>
        (T)FromJson(json, typeof(T), origin)!;

    /// <summary>The record of <paramref name="type"/> in <paramref name="json"/>; errors name <paramref name="origin"/>.</summary>
    public static object? FromJson(string json, Type type, string origin)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize(json, type, Options)
                ?? throw new FormatException($"{origin}: the JSON text is null, not a {type.Name}.");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            throw new FormatException($"{origin}: cannot read {type.Name} from JSON: {e.Message}", e);
        }
    }

    /// <summary>Strings also accept numbers and booleans, kept as their JSON text.</summary>
    private sealed class LenientStringConverter : JsonConverter<string>
    {
        public override bool HandleNull => false;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.String => reader.GetString(),
                JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False =>
                    System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan),
                _ => throw new JsonException($"expected a string but found {reader.TokenType}"),
            };

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value);
    }
}
