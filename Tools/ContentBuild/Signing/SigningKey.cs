using System.Security.Cryptography;

namespace ContentBuild;

/// <summary>
/// The key that signs the lists of an update folder: ECDSA over P-256 with SHA-256. The signature file holds
/// the base64 of the DER signature; the package holds the base64 SubjectPublicKeyInfo.
/// </summary>
public sealed class SigningKey : IDisposable
{
    public const string PrivateKeyFileName = "bundlelist-signing.key.pem";
    public const string PublicKeyFileName = "bundlelist-signing.pub.pem";

    private readonly ECDsa _key;

    private SigningKey(ECDsa key) => _key = key;

    /// <summary>The public key as the package's deployment settings carry it.</summary>
    public string PublicKeyBase64 => Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());

    public static SigningKey Load(string privateKeyPemPath)
    {
        string pem;
        try { pem = File.ReadAllText(privateKeyPemPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException($"The signing key '{privateKeyPemPath}' cannot be read: {e.Message}", e);
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new ContentBuildException($"The signing key '{privateKeyPemPath}' is not a P-256 key.");
            return new SigningKey(key);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ContentBuildException($"The signing key '{privateKeyPemPath}' is not a PEM private key of P-256: {e.Message}", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>Writes a new key pair into <paramref name="folder"/>; the private key is readable by its owner only.</summary>
    public static (string PrivateKeyPath, string PublicKeyPath) Generate(string folder, bool overwrite)
    {
        var privatePath = Path.Combine(folder, PrivateKeyFileName);
        var publicPath = Path.Combine(folder, PublicKeyFileName);
        if (!overwrite && (File.Exists(privatePath) || File.Exists(publicPath)))
            throw new ContentBuildException($"'{folder}' already holds a signing key; --force replaces it.");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        PublishedFile.WritePrivate(privatePath, System.Text.Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem() + "\n"));
        PublishedFile.Write(publicPath, System.Text.Encoding.ASCII.GetBytes(key.ExportSubjectPublicKeyInfoPem() + "\n"));
        return (privatePath, publicPath);
    }

    /// <summary>The text of a signature file: the signature over <paramref name="message"/> (<see cref="SignedListMessage"/>).</summary>
    public string SignatureText(ReadOnlySpan<byte> message) =>
        Convert.ToBase64String(_key.SignData(message, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence)) + "\n";

    public void Dispose() => _key.Dispose();
}
