namespace Platform;

/// <summary>A colour with 8 bits per channel, as stored in pixels and mesh vertices.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Opaque white.</summary>
    public static readonly Color32 White = new(255, 255, 255);
    /// <summary>Opaque black.</summary>
    public static readonly Color32 Black = new(0, 0, 0);
    /// <summary>Fully transparent black.</summary>
    public static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>The same colour with its alpha multiplied by <paramref name="factor"/> (0 to 1).</summary>
    public Color32 WithAlphaScaled(float factor) =>
        this with { A = (byte)Math.Clamp(MathF.Round(A * factor), 0, 255) };

    /// <summary>Channel-wise product, as a tint applies to a texture's pixels.</summary>
    public Color32 Multiply(Color32 other) => new(
        (byte)((R * other.R + 127) / 255),
        (byte)((G * other.G + 127) / 255),
        (byte)((B * other.B + 127) / 255),
        (byte)((A * other.A + 127) / 255));

    /// <summary>
    /// Reads "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or one of the common colour names, with or
    /// without quotes (as rich-text colour tags write them).
    /// </summary>
    public static bool TryParse(string text, out Color32 color)
    {
        color = default;
        text = text.Trim().Trim('"', '\'');
        if (text.StartsWith('#'))
            return TryParseHex(text.AsSpan(1), out color);
        return s_named.TryGetValue(text, out color);
    }

    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color32 color)
    {
        color = default;
        if (hex.Length is not (3 or 4 or 6 or 8) || !uint.TryParse(hex, System.Globalization.NumberStyles.AllowHexSpecifier, null, out var v))
            return false;
        color = hex.Length switch
        {
            3 => new Color32(Expand(v >> 8), Expand(v >> 4), Expand(v)),
            4 => new Color32(Expand(v >> 12), Expand(v >> 8), Expand(v >> 4), Expand(v)),
            6 => new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v),
            _ => new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v),
        };
        return true;

        static byte Expand(uint nibble) => (byte)((nibble & 0xF) * 17);
    }

    private static readonly Dictionary<string, Color32> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0),
        ["blue"] = new(0, 0, 255),
        ["brown"] = new(165, 42, 42),
        ["cyan"] = new(0, 255, 255),
        ["aqua"] = new(0, 255, 255),
        ["darkblue"] = new(0, 0, 160),
        ["fuchsia"] = new(255, 0, 255),
        ["magenta"] = new(255, 0, 255),
        ["green"] = new(0, 128, 0),
        ["grey"] = new(128, 128, 128),
        ["gray"] = new(128, 128, 128),
        ["lightblue"] = new(173, 216, 230),
        ["lime"] = new(0, 255, 0),
        ["maroon"] = new(128, 0, 0),
        ["navy"] = new(0, 0, 128),
        ["olive"] = new(128, 128, 0),
        ["orange"] = new(255, 165, 0),
        ["purple"] = new(128, 0, 128),
        ["red"] = new(255, 0, 0),
        ["silver"] = new(192, 192, 192),
        ["teal"] = new(0, 128, 128),
        ["white"] = new(255, 255, 255),
        ["yellow"] = new(255, 255, 0),
    };
}
