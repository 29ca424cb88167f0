using System.Security.Cryptography;

/// <summary>
/// The signature of a server's "bundlelist.txt": "bundlelist.txt.sig" beside it holds the
/// base64 of a DER-encoded ECDSA P-256 signature over the list's exact bytes (SHA-256).
/// </summary>
internal static class BundleListSignature
{
    public const string FileSuffix = ".sig";

    /// <summary>
    /// Checks <paramref name="signatureText"/> over <paramref name="list"/> with the base64
    /// SubjectPublicKeyInfo <paramref name="publicKey"/>; says why not when it fails.
    /// </summary>
    public static bool Verify(string publicKey, byte[] list, string signatureText, out string reason)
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
        if (!key.VerifyData(list, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence))
        {
            reason = "the signature does not match the list";
            return false;
        }
        reason = "";
        return true;
    }
}
