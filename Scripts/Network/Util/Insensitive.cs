using System.Globalization;

namespace Ostrel.Util;

/// <summary>Case-insensitive text tests under the current locale's rules.</summary>
public static class Insensitive
{
    private static readonly StringComparer s_comparer = StringComparer.CurrentCultureIgnoreCase;

    /// <summary>The comparer behind these tests: the current culture's, ignoring case.</summary>
    public static StringComparer Comparer => s_comparer;

    /// <summary>The comparer's order; a missing text orders before any text.</summary>
    public static int Compare(string? a, string? b) => s_comparer.Compare(a, b);

    /// <summary>Whether the texts are equal but for case; two missing texts are equal.</summary>
    public static bool Equals(string? a, string? b)
    {
        if (a is null || b is null)
            return a is null && b is null;
        // Culture rules can equate texts of different lengths; the length test rules those out.
        return a.Length == b.Length && Compare(a, b) == 0;
    }

    /// <summary>Whether <paramref name="a"/> starts with <paramref name="b"/> but for case; false when either is missing.</summary>
    public static bool StartsWith(string? a, string? b)
    {
        if (a is null || b is null || b.Length > a.Length)
            return false;
        return Compare(a.Substring(0, b.Length), b) == 0;
    }

    /// <summary>Whether <paramref name="a"/> ends with <paramref name="b"/> but for case; false when either is missing.</summary>
    public static bool EndsWith(string? a, string? b)
    {
        if (a is null || b is null || b.Length > a.Length)
            return false;
        return Compare(a.Substring(a.Length - b.Length), b) == 0;
    }

    /// <summary>Whether <paramref name="a"/> contains <paramref name="b"/> but for case (both lowered in the current culture); false when either is missing.</summary>
    public static bool Contains(string? a, string? b)
    {
        if (a is null || b is null || b.Length > a.Length)
            return false;
        return a.ToLower(CultureInfo.CurrentCulture).Contains(b.ToLower(CultureInfo.CurrentCulture), StringComparison.Ordinal);
    }
}
