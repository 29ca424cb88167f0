using System.Text.RegularExpressions;

namespace ContentServer;

/// <summary>
/// Cache-Control for each file of a content tree: an update folder (res1, res2, ...) is complete
/// before the pointer file names it and never changes afterwards, so what lies in one is
/// immutable; everything else (the pointer hotUpdate.txt, the configuration, the notice) changes
/// in place and is revalidated on every use (a 304 answers when it has not changed). nginx serves
/// the same headers with Tools/ContentServer/nginx-cache.conf.
/// </summary>
public static partial class CachePolicy
{
    public const string Immutable = "public, max-age=31536000, immutable";
    public const string Revalidate = "no-cache";

    /// <summary>The Cache-Control value for the request path <paramref name="path"/> ("/1.0.0/Package/Android/res3/gamedll").</summary>
    public static string For(string path) => UpdateFolder().IsMatch(path) ? Immutable : Revalidate;

    [GeneratedRegex("/res[0-9]+/")]
    private static partial Regex UpdateFolder();
}
