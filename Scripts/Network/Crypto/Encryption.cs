using System.Security.Cryptography;
using System.Text;

namespace Brisel.Crypto;

/// <summary>
/// AES-CBC with PKCS#7 padding over byte arrays, texts, files and streams. The key and vector are
/// given by the caller or derived from a password and the deployment's salt (see <see cref="PasswordKey"/>).
/// Every operation is static and keeps no state between calls.
/// </summary>
public static class Encryption
{
    private const int ChunkLength = 4096;

    /// <summary>The AES-CBC ciphertext (PKCS#7 padded) of <paramref name="clearData"/> under <paramref name="key"/> and <paramref name="iv"/>.</summary>
    public static byte[] Encrypt(byte[] clearData, byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(clearData);
        using var aes = CreateAes(key);
        return aes.EncryptCbc(clearData, iv, PaddingMode.PKCS7);
    }

    /// <exception cref="CryptographicException">Wrong key or vector, or damaged data (the padding is not valid).</exception>
    public static byte[] Decrypt(byte[] cipherData, byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(cipherData);
        using var aes = CreateAes(key);
        return aes.DecryptCbc(cipherData, iv, PaddingMode.PKCS7);
    }

    /// <summary>Encrypts the UTF-16LE bytes of the text; the result is Base64.</summary>
    public static string Encrypt(string clearText, string password)
    {
        ArgumentNullException.ThrowIfNull(clearText);
        return Convert.ToBase64String(Encrypt(Encoding.Unicode.GetBytes(clearText), password));
    }

    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="CryptographicException">Wrong password or damaged data.</exception>
    public static string Decrypt(string cipherText, string password)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        return Encoding.Unicode.GetString(Decrypt(Convert.FromBase64String(cipherText), password));
    }

    /// <summary>The ciphertext of <paramref name="clearData"/> under the key and vector derived from <paramref name="password"/>.</summary>
    public static byte[] Encrypt(byte[] clearData, string password)
    {
        ArgumentNullException.ThrowIfNull(clearData);
        using var derived = PasswordKey.Derive(password);
        return Encrypt(clearData, derived.Key, derived.Vector);
    }

    /// <summary>The plaintext of <paramref name="cipherData"/> under the key and vector derived from <paramref name="password"/>; a wrong password or damaged data throws <see cref="System.Security.Cryptography.CryptographicException"/>.</summary>
    public static byte[] Decrypt(byte[] cipherData, string password)
    {
        ArgumentNullException.ThrowIfNull(cipherData);
        using var derived = PasswordKey.Derive(password);
        return Decrypt(cipherData, derived.Key, derived.Vector);
    }

    /// <summary>Writes the ciphertext of <paramref name="fileIn"/> to <paramref name="fileOut"/>, replacing that file.</summary>
    /// <exception cref="FileNotFoundException"><paramref name="fileIn"/> is missing; <paramref name="fileOut"/> is left untouched.</exception>
    public static void Encrypt(string fileIn, string fileOut, string password) =>
        TransformFile(fileIn, fileOut, password, encrypt: true);

    /// <summary>Writes the plaintext of <paramref name="fileIn"/> to <paramref name="fileOut"/>; after a padding error it holds what was written before.</summary>
    public static void Decrypt(string fileIn, string fileOut, string password) =>
        TransformFile(fileIn, fileOut, password, encrypt: false);

    /// <summary>Encrypts the rest of <paramref name="fsIn"/> into <paramref name="fsOut"/>.</summary>
    /// <param name="fsIn">The plaintext, read from its position to its end.</param>
    /// <param name="fsOut">Receives the ciphertext.</param>
    /// <param name="password">The password the key and vector are derived from.</param>
    /// <param name="closeStreams">True closes both streams afterwards (also after an error); false leaves both open.</param>
    public static void Encrypt(Stream fsIn, Stream fsOut, string password, bool closeStreams) =>
        TransformStream(fsIn, fsOut, password, closeStreams, encrypt: true);

    /// <inheritdoc cref="Encrypt(Stream, Stream, string, bool)"/>
    public static void Decrypt(Stream fsIn, Stream fsOut, string password, bool closeStreams) =>
        TransformStream(fsIn, fsOut, password, closeStreams, encrypt: false);

    private static void TransformFile(string fileIn, string fileOut, string password, bool encrypt)
    {
        ArgumentNullException.ThrowIfNull(fileIn);
        ArgumentNullException.ThrowIfNull(fileOut);
        // The key comes first and the input is opened next, so neither a missing salt nor a
        // missing input ever truncates the output.
        using var derived = PasswordKey.Derive(password);
        using var input = new FileStream(fileIn, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var output = new FileStream(fileOut, FileMode.Create, FileAccess.Write, FileShare.None);
        Transform(input, output, derived, encrypt);
    }

    private static void TransformStream(Stream fsIn, Stream fsOut, string password, bool closeStreams, bool encrypt)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(fsIn);
            ArgumentNullException.ThrowIfNull(fsOut);
            using var derived = PasswordKey.Derive(password);
            Transform(fsIn, fsOut, derived, encrypt);
        }
        finally
        {
            if (closeStreams)
            {
                fsOut?.Dispose();
                fsIn?.Dispose();
            }
        }
    }

    /// <summary>Passes the rest of <paramref name="fsIn"/> through the cipher into <paramref name="fsOut"/> and finishes it; both streams stay open.</summary>
    private static void Transform(Stream fsIn, Stream fsOut, PasswordKey derived, bool encrypt)
    {
        using var aes = CreateAes(derived.Key);
        using var transform = encrypt ? aes.CreateEncryptor(derived.Key, derived.Vector) : aes.CreateDecryptor(derived.Key, derived.Vector);
        using var crypto = new CryptoStream(fsOut, transform, CryptoStreamMode.Write, leaveOpen: true);
        var chunk = new byte[ChunkLength];
        int read;
        while ((read = fsIn.Read(chunk, 0, chunk.Length)) > 0) crypto.Write(chunk, 0, read);
        crypto.FlushFinalBlock();
    }

    private static Aes CreateAes(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var aes = Aes.Create();
        try
        {
            aes.Key = key;
            return aes;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
    }
}
