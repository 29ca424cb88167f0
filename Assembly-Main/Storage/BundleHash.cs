using System.Security.Cryptography;

/// <summary>
/// The content check of a downloaded bundle: a list hash of 64 hexadecimal digits is the
/// SHA-256 of the bundle file, and the bytes must match it. Any other hash text is opaque, and
/// only the size is checked.
/// </summary>
internal static class BundleHash
{
    private const int Sha256HexLength = 64;

    public static bool IsSha256(string? hash) => hash is { Length: Sha256HexLength } && hash.All(char.IsAsciiHexDigit);

    /// <summary>False only when the hash is a SHA-256 text that <paramref name="bytes"/> do not match.</summary>
    public static bool Matches(string? hash, byte[] bytes) =>
        !IsSha256(hash) || string.Equals(Convert.ToHexString(SHA256.HashData(bytes)), hash, StringComparison.OrdinalIgnoreCase);
}
