/*
 * Checks Encryption, which is AES-CBC with PKCS7 padding, through its overloads for an explicit
 * key and vector, for bytes and texts with a password, for files and for streams. The password
 * overloads take both key and vector from the password and the configured salt, so equal input
 * gives equal output and one overload can serve as the expected value for another. The constructor
 * therefore has to set the salt before a test makes its first password call.
 */
using System.Security.Cryptography;
using System.Text;
using Brisel.Crypto;

namespace Ostrel.Tests.Crypto;

public sealed class EncryptionTests : IDisposable
{
    private const string TestSaltHex = "01080F161D242B323940474E55";
    private const string Password = "correct horse";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the cases do not share a
    /// folder.
    /// </summary>
    private readonly TemporaryFolder _folder = new();

    public EncryptionTests()
    {
        // The deployment setting, supplied the way an application's runtime configuration does.
        // Every test class sets the same value, so it does not matter which one runs first.
        AppContext.SetData(EncryptionSalt.ConfigurationProperty, TestSaltHex);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The key is a 32-byte request and the vector a 16-byte request that follows it. The vector's
    /// first eight bytes, D14C8BC80FC8F5CB, are bytes 8 to 15 of the key again, so it is not a
    /// plain continuation of the key bytes. The sizes and order of the two requests must stay as
    /// they are, or existing data can no longer be decrypted.
    /// </summary>
    [Fact]
    public void The_key_and_vector_are_the_first_two_requests_of_one_SHA1_PBKDF1_derivation()
    {
        byte[] salt = Convert.FromHexString(TestSaltHex);
        using var derived = PasswordKey.Derive("pw", salt);

        Assert.Equal("B19308D98574E06ED14C8BC80FC8F5CBB2732F432C6DEDFECA87F2C61731FF8F", Convert.ToHexString(derived.Key));
        Assert.Equal("D14C8BC80FC8F5CB5E51752EC97673E3", Convert.ToHexString(derived.Vector));
        // The first 20 bytes are plain PBKDF1: SHA-1 of password and salt, hashed again 99 times.
        byte[] pbkdf1 = SHA1.HashData([.. Encoding.UTF8.GetBytes("pw"), .. salt]);
        for (int i = 1; i < 100; i++) pbkdf1 = SHA1.HashData(pbkdf1);
        // SHA-1 yields 20 bytes, so plain PBKDF1 can confirm just that much of the key; the other
        // 12 come from the extension beyond it.
        Assert.Equal(pbkdf1, derived.Key[..20]);
    }

    /// <summary>
    /// The cipher length is (clearLength / 16 + 1) * 16. A full block of 16 still gets a whole
    /// block of padding and becomes 32, and 4097 gives 257 * 16 = 4112.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(1, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(4097, 4112)]
    public void Padding_always_adds_up_to_one_whole_block(int clearLength, int cipherLength)
    {
        byte[] key = RandomNumberGenerator.GetBytes(32);
        byte[] iv = RandomNumberGenerator.GetBytes(16);
        byte[] clear = RandomNumberGenerator.GetBytes(clearLength);

        byte[] cipher = Encryption.Encrypt(clear, key, iv);

        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(clear, Encryption.Decrypt(cipher, key, iv));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    public void A_given_key_and_vector_give_standard_AES_CBC_with_PKCS7(int keyLength)
    {
        byte[] key = RandomNumberGenerator.GetBytes(keyLength);
        byte[] iv = RandomNumberGenerator.GetBytes(16);
        // Seventeen bytes need two blocks, so the comparison covers the chaining as well as the
        // padding.
        byte[] clear = Encoding.ASCII.GetBytes("seventeen bytes!!");
        using var aes = Aes.Create();
        aes.Key = key;

        Assert.Equal(aes.EncryptCbc(clear, iv), Encryption.Encrypt(clear, key, iv));
    }

    [Theory]
    [InlineData(15, 16)]
    [InlineData(32, 15)]
    [InlineData(32, 17)]
    public void A_key_or_vector_of_the_wrong_size_is_refused(int keyLength, int ivLength)
    {
        // Just the refusal is pinned here; ThrowsAny accepts whatever exception type reports it.
        Assert.ThrowsAny<Exception>(() => Encryption.Encrypt(new byte[4], new byte[keyLength], new byte[ivLength]));
    }

    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("消防车 — with a dash and an emoji 🚒")]
    public void A_text_encrypted_with_a_password_decrypts_to_the_same_text(string text)
    {
        string cipher = Encryption.Encrypt(text, Password);

        Assert.Equal(text, Encryption.Decrypt(cipher, Password));
        // Nothing random goes into the output, so encrypting the same text again must give the
        // identical string.
        Assert.Equal(cipher, Encryption.Encrypt(text, Password));
    }

    [Fact]
    public void The_empty_text_encrypts_to_one_block_of_Base64()
    {
        string cipher = Encryption.Encrypt("", Password);

        // Base64 turns each started group of 3 bytes into 4 characters: 16 bytes make 6 groups,
        // hence 24.
        Assert.Equal(24, cipher.Length);
        Assert.Equal(16, Convert.FromBase64String(cipher).Length);
    }

    [Fact]
    public void A_text_is_encrypted_as_its_UTF16LE_bytes()
    {
        Assert.Equal(
            Convert.ToBase64String(Encryption.Encrypt(Encoding.Unicode.GetBytes("abc"), Password)),
            Encryption.Encrypt("abc", Password));
    }

    [Fact]
    public void Decrypting_with_another_password_fails_or_gives_another_text()
    {
        const string text = "the launcher's saved sign-in";
        string cipher = Encryption.Encrypt(text, Password);

        // The variants with a trailing space and a capital letter show that a password is neither
        // trimmed nor case-folded.
        foreach (string wrong in new[] { "wrong", "correct horse ", "", "Correct horse" })
        {
            // Either outcome is right. A wrong key mostly yields invalid padding and an exception,
            // but the garbled last block can end in valid padding by chance, and then the text
            // must differ.
            try
            {
                Assert.NotEqual(text, Encryption.Decrypt(cipher, wrong));
            }
            catch (CryptographicException)
            {
            }
        }
    }

    /// <summary>
    /// The Base64 is decoded before any decryption, so bad text shows up as a FormatException and
    /// not as a cryptographic error. The second value fails because five characters are not a
    /// multiple of four.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("QUJD=")]
    public void A_text_that_is_not_Base64_fails_with_a_format_error(string cipherText)
    {
        Assert.Throws<FormatException>(() => Encryption.Decrypt(cipherText, Password));
    }

    [Fact]
    public void Damaged_or_truncated_data_fails_with_a_cryptographic_error()
    {
        byte[] cipher = Encryption.Encrypt(Encoding.UTF8.GetBytes("a message longer than one block"), Password);
        // The 31 bytes of text encrypt to 32; cutting one off leaves a length that is no multiple
        // of the block size.
        byte[] truncated = cipher[..^1];
        byte[] lastBlockDamaged = (byte[])cipher.Clone();
        // A change in the last cipher byte garbles the whole last block on decryption, padding
        // included. Text, password and salt are fixed, so the padding fails on each run and not
        // just by luck.
        lastBlockDamaged[^1] ^= 0x5A;

        Assert.Throws<CryptographicException>(() => Encryption.Decrypt(truncated, Password));
        Assert.ThrowsAny<CryptographicException>(() => Encryption.Decrypt(lastBlockDamaged, Password));
    }

    [Fact]
    public void A_file_round_trips_and_replacing_a_longer_file_leaves_exactly_the_new_content()
    {
        string clearPath = _folder.Combine("save.dat");
        string cipherPath = _folder.Combine("save.enc");
        string backPath = _folder.Combine("save.back");
        byte[] clear = RandomNumberGenerator.GetBytes(10_000);
        File.WriteAllBytes(clearPath, clear);
        // Both targets start out longer than what gets written, 10,016 bytes of cipher and 10,000
        // of clear data. If they were opened without being cut to zero, old bytes would remain at
        // the end and the comparisons below would fail.
        File.WriteAllBytes(cipherPath, new byte[50_000]);
        File.WriteAllBytes(backPath, new byte[50_000]);

        Encryption.Encrypt(clearPath, cipherPath, Password);
        Encryption.Decrypt(cipherPath, backPath, Password);

        Assert.Equal(Encryption.Encrypt(clear, Password), File.ReadAllBytes(cipherPath));
        Assert.Equal(clear, File.ReadAllBytes(backPath));
    }

    /// <summary>
    /// The input has to be opened before the output is created, because creating the output would
    /// already empty it.
    /// </summary>
    [Fact]
    public void A_missing_input_file_fails_before_the_output_file_is_touched()
    {
        string output = _folder.Combine("out.dat");
        File.WriteAllText(output, "keep me");

        Assert.Throws<FileNotFoundException>(() => Encryption.Encrypt(_folder.Combine("missing"), output, Password));
        Assert.Throws<FileNotFoundException>(() => Encryption.Decrypt(_folder.Combine("missing"), output, Password));

        Assert.Equal("keep me", File.ReadAllText(output));
    }

    [Fact]
    public void Encrypting_a_file_onto_itself_fails_and_leaves_it_intact()
    {
        string path = _folder.Combine("same.dat");
        File.WriteAllText(path, "precious");

        // The call must fail before the shared path is truncated, or the content would be lost.
        // Assert.Throws wants exactly IOException, so a derived type such as FileNotFoundException
        // would not pass.
        Assert.Throws<IOException>(() => Encryption.Encrypt(path, path, Password));

        Assert.Equal("precious", File.ReadAllText(path));
    }

    [Fact]
    public void Decrypting_a_file_with_the_wrong_password_fails_and_releases_both_files()
    {
        string cipherPath = _folder.Combine("in.enc");
        string outPath = _folder.Combine("out.dat");
        // Fixed content and passwords: with random ones the padding would be valid by chance once in 256 runs.
        File.WriteAllBytes(cipherPath, Encryption.Encrypt(Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray(), Password));

        Assert.ThrowsAny<CryptographicException>(() => Encryption.Decrypt(cipherPath, outPath, "wrong password"));

        // Both handles are closed: the files can be replaced and deleted at once.
        File.WriteAllText(outPath, "next");
        File.Delete(cipherPath);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_stream_variants_transform_the_rest_of_the_input_and_close_both_streams_only_when_asked(bool closeStreams)
    {
        byte[] prefix = Encoding.ASCII.GetBytes("HEADER");
        byte[] clear = RandomNumberGenerator.GetBytes(9000);
        var input = new MemoryStream([.. prefix, .. clear]);
        // Encryption starts at the current position, so the six header bytes are skipped and the
        // expected cipher below covers the clear bytes alone.
        input.Position = prefix.Length;
        var encrypted = new MemoryStream();

        Encryption.Encrypt(input, encrypted, Password, closeStreams);

        Assert.Equal(!closeStreams, input.CanRead);
        Assert.Equal(!closeStreams, encrypted.CanWrite);
        // MemoryStream.ToArray also works on a closed stream, so both cases can read the result.
        // With closeStreams false the stream is still open here, which shows that the final padded
        // block is written without relying on a close.
        byte[] cipher = encrypted.ToArray();
        Assert.Equal(Encryption.Encrypt(clear, Password), cipher);

        var decrypted = new MemoryStream();
        Encryption.Decrypt(new MemoryStream(cipher), decrypted, Password, closeStreams);
        Assert.Equal(clear, decrypted.ToArray());
        Assert.Equal(!closeStreams, decrypted.CanWrite);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stream_that_fails_to_decrypt_is_closed_only_when_asked(bool closeStreams)
    {
        byte[] cipher = Encryption.Encrypt(Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray(), Password);
        var input = new MemoryStream(cipher);
        var output = new MemoryStream();

        // The closeStreams flag holds on the failure path too: a caller that passed false still
        // owns two open streams after the exception.
        Assert.ThrowsAny<CryptographicException>(() => Encryption.Decrypt(input, output, "wrong password", closeStreams));

        Assert.Equal(!closeStreams, input.CanRead);
        Assert.Equal(!closeStreams, output.CanWrite);
    }

    [Fact]
    public void Operations_on_several_threads_at_once_give_the_same_results()
    {
        string expected = Encryption.Encrypt("shared", Password);

        var results = new string[64];
        // Each iteration writes its own slot, so the array needs no lock; a cipher or key object
        // shared between calls would show up as a wrong text or an exception.
        Parallel.For(0, results.Length, i => results[i] = Encryption.Decrypt(Encryption.Encrypt("shared", Password), Password) + Encryption.Encrypt("shared", Password));

        Assert.All(results, r => Assert.Equal("shared" + expected, r));
    }
}
