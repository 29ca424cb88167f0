using System.Text;

namespace Platform;

/// <summary>Raw bytes of an asset file (JSON, text, a compiled module), readable as UTF-8 text.</summary>
public sealed class TextAsset : Asset
{
    private byte[] _bytes;
    private string? _text;

    /// <summary>An asset over <paramref name="bytes"/>, kept without a copy.</summary>
    public TextAsset(string name, byte[] bytes)
        : base(name) => _bytes = bytes;

    /// <summary>An asset of <paramref name="text"/>, held as its UTF-8 bytes.</summary>
    public TextAsset(string name, string text)
        : base(name)
    {
        _bytes = Encoding.UTF8.GetBytes(text);
        _text = text;
    }

    /// <summary>The raw bytes; empty once destroyed.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The bytes as UTF-8, without a byte-order mark.</summary>
    public string Text => _text ??= Utf8Text.Decode(_bytes);

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        _bytes = [];
        _text = "";
    }
}
