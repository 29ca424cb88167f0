using System.Security.Cryptography;

namespace Brisel.Crypto;

/// <summary>
/// The AES key and vector derived from a password and the deployment's salt with SHA-1 PBKDF1
/// (100 iterations). Disposing it wipes both from memory.
/// </summary>
internal sealed class PasswordKey : IDisposable
{
    private const int KeyLength = 32;
    private const int VectorLength = 16;
    private const int DerivationIterations = 100;

    private PasswordKey(byte[] key, byte[] vector)
    {
        Key = key;
        Vector = vector;
    }

    public byte[] Key { get; }

    public byte[] Vector { get; }

    /// <exception cref="Ostrel.ConfigException">The salt setting is missing or malformed.</exception>
    public static PasswordKey Derive(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        byte[] salt = EncryptionSalt.Read();
        try
        {
            return Derive(password, salt);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(salt);
        }
    }

    internal static PasswordKey Derive(string password, byte[] salt)
    {
#pragma warning disable SYSLIB0041 // PBKDF1 is kept on purpose: data made with it must stay readable.
        using var derivation = new PasswordDeriveBytes(password, salt, "SHA1", DerivationIterations);
#pragma warning restore SYSLIB0041
        // Two successive requests on one derivation, as existing data was made: the platform's
        // continuation for the second request differs from bytes 33..48 of a single 48-byte request.
        byte[] key = derivation.GetBytes(KeyLength);
        byte[] vector = derivation.GetBytes(VectorLength);
        return new PasswordKey(key, vector);
    }

    public void Dispose()
    {
        CryptographicOperations.ZeroMemory(Key);
        CryptographicOperations.ZeroMemory(Vector);
    }
}
