using System.Globalization;

namespace Ostrel.Util;

/// <summary>Case-insensitive text tests under the current locale's rules.</summary>
public static class Insensitive
{
    private static readonly StringComparer m_Comparer = StringComparer.CurrentCultureIgnoreCase;

    public static StringComparer Comparer => m_Comparer;

    /// <summary>The comparer's order; a missing text orders before any text.</summary>
    public static int Compare(string? a, string? b) => m_Comparer.Compare(a, b);

    public static bool Equals(string? a, string? b)
    {
        if (a is null || b is null)
            return a is null && b is null;
        return a.Length == b.Length && Compare(a, b) == 0;
    }

    public static bool StartsWith(string? a, string? b)
    {
        if (a is null || b is null || b.Length > a.Length)
            return false;
        return Compare(a.Substring(0, b.Length), b) == 0;
    }

    public static bool EndsWith(string? a, string? b)
    {
        if (a is null || b is null || b.Length > a.Length)
            return false;
        return Compare(a.Substring(a.Length - b.Length), b) == 0;
    }

    public static bool Contains(string? a, string? b)
    {
        if (a is null || b is null || b.Length > a.Length)
            return false;
        return a.ToLower(CultureInfo.CurrentCulture).Contains(b.ToLower(CultureInfo.CurrentCulture), StringComparison.Ordinal);
    }
}
