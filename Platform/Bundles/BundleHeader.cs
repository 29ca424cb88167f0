using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform;

/// <summary>The entry of a bundle that says what it holds: its kind, its assets with their kinds, its scenes.</summary>
internal sealed class BundleHeader
{
    public const string EntryName = ".bundle-header.json";
    public const int CurrentFormat = 1;

    private static readonly JsonSerializerOptions s_json = new()
    {
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    public int Format { get; set; } = CurrentFormat;

    public BundleKind Kind { get; set; }

    /// <summary>Entry name to what it decodes to.</summary>
    public Dictionary<string, BundleEntryKind> Assets { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Scene name to the entry that holds its JSON text.</summary>
    public Dictionary<string, string> Scenes { get; set; } = new(StringComparer.Ordinal);

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, s_json);

    /// <summary>Reads and checks a header; the message of the exception says what is wrong.</summary>
    public static BundleHeader Parse(ReadOnlySpan<byte> json)
    {
        BundleHeader? header;
        try { header = JsonSerializer.Deserialize<BundleHeader>(json, s_json); }
        catch (JsonException e) { throw new InvalidDataException($"its header is not valid: {e.Message}"); }
        if (header is null) throw new InvalidDataException("its header is empty");
        if (header.Format != CurrentFormat) throw new InvalidDataException($"its format {header.Format} is not {CurrentFormat}");
        header.Assets = new(header.Assets ?? [], StringComparer.Ordinal);
        header.Scenes = new(header.Scenes ?? [], StringComparer.Ordinal);
        foreach (var (scene, entry) in header.Scenes)
        {
            if (!header.Assets.TryGetValue(entry, out var kind) || kind != BundleEntryKind.Scene)
                throw new InvalidDataException($"its scene '{scene}' names '{entry}', which is not a scene entry");
        }
        if ((header.Kind == BundleKind.Scenes) != (header.Scenes.Count > 0))
            throw new InvalidDataException($"its kind {header.Kind} does not match its {header.Scenes.Count} scenes");
        return header;
    }
}
