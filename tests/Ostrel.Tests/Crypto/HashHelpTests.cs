/*
 * Pins HashHelp's text hashes, which run over the UTF-16LE bytes of the text and come back as
 * upper-case hex, and checks that its MD5, SHA-1 and CRC-32 calls can run at the same time.
 */
using System.Security.Cryptography;
using Ostrel.Crypto;

namespace Ostrel.Tests.Crypto;

public class HashHelpTests
{
    [Fact]
    public void MD5hash_of_the_empty_text_is_the_MD5_of_no_bytes()
    {
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", HashHelp.MD5hash(""));
    }

    [Fact]
    public void Shahash_of_the_empty_text_is_the_SHA1_of_no_bytes()
    {
        Assert.Equal("DA39A3EE5E6B4B0D3255BFEF95601890AFD80709", HashHelp.Shahash(""));
    }

    /// <summary>
    /// The character in the second case is U+4E2D, stored low byte first as 2D 4E. UTF-8 would give
    /// other bytes and so another hash.
    /// </summary>
    [Theory]
    [InlineData("a", new byte[] { 0x61, 0x00 })]
    [InlineData("中", new byte[] { 0x2D, 0x4E })]
    public void Texts_are_hashed_as_UTF16LE(string text, byte[] bytes)
    {
        Assert.Equal(Convert.ToHexString(MD5.HashData(bytes)), HashHelp.MD5hash(text));
        Assert.Equal(Convert.ToHexString(SHA1.HashData(bytes)), HashHelp.Shahash(text));
        Assert.Matches("^[0-9A-F]{32}$", HashHelp.MD5hash(text));
        Assert.Matches("^[0-9A-F]{40}$", HashHelp.Shahash(text));
    }

    [Fact]
    public void Concurrent_calls_do_not_share_state()
    {
        byte[] data = new byte[4096];
        new Random(3).NextBytes(data);
        uint crc = HashHelp.CRC32hash(data);
        string md5 = HashHelp.MD5hash("concurrent");
        string sha = HashHelp.Shahash("concurrent");

        // The expected values were computed beforehand on one thread; a hash object shared between
        // calls would mix their input and break the comparisons.
        Parallel.For(0, 2000, i =>
        {
            Assert.Equal(crc, HashHelp.CRC32hash(data, 0, data.Length));
            Assert.Equal(md5, HashHelp.MD5hash("concurrent"));
            Assert.Equal(sha, HashHelp.Shahash("concurrent"));
        });
    }
}
