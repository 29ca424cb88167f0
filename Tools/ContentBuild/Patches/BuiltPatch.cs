using System.Globalization;

namespace ContentBuild;

/// <summary>A written patch as "patchlist.txt" lists it: the bundle, the hashes it goes from and to, its file, size and SHA-256.</summary>
public sealed record BuiltPatch(string Name, string FromHash, string ToHash, string PatchFile, long Size, string Sha256)
{
    public string ListLine => string.Join('|', Name, FromHash, ToHash, PatchFile, Size.ToString(CultureInfo.InvariantCulture), Sha256);
}
