using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>
/// The colour tags of log lines (&lt;color=value&gt; … &lt;/color&gt;, nested, as the UI's rich
/// text reads them) for a console: as ANSI colours for a terminal, or left out for redirected
/// output. A value that cannot be read keeps the colour as it was; a colour still open at the
/// end of the line is closed there.
/// </summary>
internal static class ConsoleColorTags
{
    private const string OpenTag = "<color=";
    private const string CloseTag = "</color>";
    /// <summary>Back to the terminal's own text colour.</summary>
    public const string DefaultForeground = "\e[39m";

    public static string Render(string message, bool ansi)
    {
        if (!message.Contains(OpenTag, StringComparison.Ordinal) && !message.Contains(CloseTag, StringComparison.Ordinal)) return message;
        var text = new StringBuilder(message.Length + 16);
        var open = new Stack<string>();
        for (var i = 0; i < message.Length; i++)
        {
            if (message[i] == '<' && string.CompareOrdinal(message, i, CloseTag, 0, CloseTag.Length) == 0)
            {
                open.TryPop(out _);
                if (ansi) text.Append(open.TryPeek(out var outer) ? outer : DefaultForeground);
                i += CloseTag.Length - 1;
                continue;
            }
            if (message[i] == '<' && string.CompareOrdinal(message, i, OpenTag, 0, OpenTag.Length) == 0
                && message.IndexOf('>', i + OpenTag.Length) is var end and > 0)
            {
                var value = message.Substring(i + OpenTag.Length, end - i - OpenTag.Length);
                var code = Color32.TryParse(value, out var colour) ? Foreground(colour) : open.TryPeek(out var outer) ? outer : DefaultForeground;
                open.Push(code);
                if (ansi) text.Append(code);
                i = end;
                continue;
            }
            text.Append(message[i]);
        }
        if (ansi && open.Count > 0) text.Append(DefaultForeground);
        return text.ToString();
    }

    /// <summary>A 24-bit foreground colour.</summary>
    private static string Foreground(Color32 colour) => string.Create(CultureInfo.InvariantCulture, $"\e[38;2;{colour.R};{colour.G};{colour.B}m");
}
