namespace Platform.UI;

/// <summary>Where a line may break: at blanks, and around CJK characters (with the usual exceptions for punctuation).</summary>
internal static class LineBreaking
{
    // No line may start with these ...
    private const string NoBreakBefore = "，。、；：？！）》」』】〕〉”’…—·,.;:?!)]}%";
    // ... and none may end with these.
    private const string NoBreakAfter = "（《「『【〔〈“‘([{";

    public static bool IsWide(int codepoint) =>
        codepoint is >= 0x2E80 and <= 0x9FFF   // CJK radicals, kana, ideographs, CJK punctuation
            or >= 0xAC00 and <= 0xD7AF         // Hangul syllables
            or >= 0xF900 and <= 0xFAFF         // compatibility ideographs
            or >= 0xFF00 and <= 0xFFEF         // full-width forms
            or >= 0x20000 and <= 0x3FFFF;      // supplementary ideographs

    /// <summary>Whether a line may begin at <paramref name="next"/> after <paramref name="previous"/>.</summary>
    public static bool CanBreakBetween(StyledChar previous, StyledChar next)
    {
        if (next.Continuation) return false;
        if (previous.Char == ' ') return next.Char != ' ';
        if (NoBreakBefore.Contains(next.Char) || NoBreakAfter.Contains(previous.Char)) return false;
        return IsWide(previous.Codepoint) || IsWide(next.Codepoint) || previous.Continuation;
    }
}
