using System.Security.Cryptography;

/// <summary>
/// The signature of a list of a server's update folder ("bundlelist.txt", "patchlist.txt"): the
/// list's name + ".sig" beside it holds the base64 of a DER-encoded ECDSA P-256 signature
/// (SHA-256) over <see cref="SignedListMessage"/> of the list, which binds the list's exact bytes
/// to the folder's version text.
/// </summary>
internal static class BundleListSignature
{
    public const string FileSuffix = ".sig";

    /// <summary>
    /// Checks <paramref name="signatureText"/> over the list <paramref name="listName"/>
    /// (<paramref name="list"/>) under <paramref name="versionText"/> with the base64
    /// SubjectPublicKeyInfo <paramref name="publicKey"/>; says why not when it fails.
    /// </summary>
    public static bool Verify(string publicKey, string listName, byte[] versionText, byte[] list, string signatureText, out string reason)
    {
        using var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            reason = "the configured public key is not a base64 SubjectPublicKeyInfo: " + e.Message;
            return false;
        }
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureText.Trim());
        }
        catch (FormatException)
        {
            reason = "the signature file is not base64 text";
            return false;
        }
        if (!key.VerifyData(SignedListMessage.For(listName, versionText, list), signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence))
        {
            reason = "the signature does not match the list and the version text";
            return false;
        }
        reason = "";
        return true;
    }
}
