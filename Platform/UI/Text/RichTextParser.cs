namespace Platform.UI;

/// <summary>
/// Splits a label's text into styled characters. The tags &lt;b&gt;, &lt;i&gt;,
/// &lt;color=value&gt; and &lt;size=value&gt; and their closing forms are markup wherever
/// they stand (matched or not, lower case only), so that every text position outside them
/// maps to exactly one character; any other tag is ordinary text. A colour or size that
/// cannot be read leaves the style as it was.
/// </summary>
internal static class RichTextParser
{
    public static List<StyledChar> Parse(string text, TextGenerationSettings settings)
    {
        var result = new List<StyledChar>(text.Length);
        var baseBold = settings.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        var baseItalic = settings.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        int bold = 0, italic = 0;
        var colors = new Stack<Color32>();
        var sizes = new Stack<int>();

        for (var i = 0; i < text.Length; i++)
        {
            if (settings.RichText && text[i] == '<' && TryReadTag(text, i, out var tag, out var value, out var end))
            {
                switch (tag)
                {
                    case "b": bold++; break;
                    case "/b": bold = Math.Max(0, bold - 1); break;
                    case "i": italic++; break;
                    case "/i": italic = Math.Max(0, italic - 1); break;
                    case "color": colors.Push(Color32.TryParse(value, out var c) ? c : Current(colors, settings.Color)); break;
                    case "/color": colors.TryPop(out _); break;
                    case "size": sizes.Push(ReadSize(value) ?? Current(sizes, settings.FontSize)); break;
                    case "/size": sizes.TryPop(out _); break;
                }
                i = end;
                continue;
            }
            var ch = text[i];
            var codepoint = (int)ch;
            if (char.IsLowSurrogate(ch) && i > 0 && char.IsHighSurrogate(text[i - 1]))
                codepoint = -1;
            else if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                codepoint = char.ConvertToUtf32(ch, text[i + 1]);
            result.Add(new StyledChar(ch, codepoint, Current(sizes, settings.FontSize),
                baseBold || bold > 0, baseItalic || italic > 0, Current(colors, settings.Color)));
        }
        return result;
    }

    private static T Current<T>(Stack<T> stack, T fallback) => stack.TryPeek(out var top) ? top : fallback;

    private static int? ReadSize(string value) =>
        float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var size)
        && size >= 1 && size <= 1000 ? (int)MathF.Round(size) : null;

    private static readonly string[] s_plainTags = ["b", "/b", "i", "/i", "/color", "/size"];
    private static readonly string[] s_valueTags = ["color", "size"];

    /// <summary>Reads a tag starting at '&lt;'; <paramref name="end"/> is the index of its '&gt;'.</summary>
    private static bool TryReadTag(string text, int start, out string tag, out string value, out int end)
    {
        value = "";
        foreach (var plain in s_plainTags)
        {
            if (string.CompareOrdinal(text, start + 1, plain, 0, plain.Length) == 0
                && start + 1 + plain.Length < text.Length && text[start + 1 + plain.Length] == '>')
            {
                tag = plain;
                end = start + 1 + plain.Length;
                return true;
            }
        }
        foreach (var named in s_valueTags)
        {
            var valueStart = start + 1 + named.Length + 1;
            if (valueStart > text.Length
                || string.CompareOrdinal(text, start + 1, named, 0, named.Length) != 0
                || text[valueStart - 1] != '=')
            {
                continue;
            }
            // The value runs to the first '>' of the same line.
            for (var j = valueStart; j < text.Length && text[j] != '\n'; j++)
            {
                if (text[j] != '>') continue;
                tag = named;
                value = text[valueStart..j];
                end = j;
                return true;
            }
        }
        tag = "";
        end = start;
        return false;
    }
}
