/// <summary>
/// The one joining rule for every local path and URL of the hot update and the bundle cache:
/// a "/" goes between the parts unless the first is empty or already ends with one; a second
/// part that begins with "/" stands alone.
/// </summary>
public static class PathJoin
{
    /// <summary>Joins two parts by the rule above; a missing part counts as empty.</summary>
    public static string Join(string first, string second)
    {
        first ??= "";
        second ??= "";
        if (second.StartsWith('/')) return second;
        if (first.Length == 0 || first.EndsWith('/')) return first + second;
        return first + "/" + second;
    }
}
