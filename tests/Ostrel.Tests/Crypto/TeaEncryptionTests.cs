/*
 * Checks the single-range form of TeaEncryption, which ciphers the whole 8-byte blocks of a range
 * in place, against the separate implementation in TeaReference. The reference is itself tied to a
 * published vector first, so that agreement between the two means something. Further tests cover
 * the key's life cycle: setting Key, reloading its words with Genericabcd after the array has
 * changed, and drawing a new one with GenericKey. Test data comes from seeded generators, so a
 * failure can be repeated.
 */
using System.Buffers.Binary;
using Ostrel.Crypto;

namespace Ostrel.Tests.Crypto;

public class TeaEncryptionTests
{
    /// <summary>
    /// The same count and seed give the same bytes again; callers use different seeds to keep key
    /// and data apart.
    /// </summary>
    private static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void Reference_matches_the_published_32_round_vector()
    {
        // Classic TEA of the zero block under the zero key.
        Assert.Equal((0x41EA3A0Au, 0x94BAA940u), TeaReference.EncryptBlock(0, 0, new uint[4], 32));

        var tea = new TeaEncryption(32) { Key = new byte[16] };
        var block = new byte[8];
        tea.Encrypt(block, 0, 8);
        // The cipher stores its words low byte first, so 0x41EA3A0A stands in the block as 0A 3A
        // EA 41.
        Assert.Equal(0x41EA3A0Au, BinaryPrimitives.ReadUInt32LittleEndian(block));
        Assert.Equal(0x94BAA940u, BinaryPrimitives.ReadUInt32LittleEndian(block.AsSpan(4)));
    }

    /// <summary>
    /// The lengths 76 and 129 leave tails of 4 and 1 bytes, which have to come through unchanged;
    /// with 0 rounds the whole array does.
    /// </summary>
    [Theory]
    [InlineData(16, 1, 64)]
    [InlineData(16, 2, 8)]
    [InlineData(32, 3, 40)]
    [InlineData(1, 4, 16)]
    [InlineData(16, 5, 32768)]
    [InlineData(16, 6, 76)]
    [InlineData(16, 7, 129)]
    [InlineData(32, 8, 1000)]
    [InlineData(0, 9, 200)]
    public void Encrypt_matches_the_reference_with_little_endian_words(int rounds, int seed, int length)
    {
        byte[] key = Bytes(16, seed);
        byte[] data = Bytes(length, seed + 100);
        var tea = new TeaEncryption(rounds) { Key = key };

        // The reference has to run first, because Encrypt overwrites the data it would read.
        byte[] expected = TeaReference.Blocks(data, key, rounds);
        tea.Encrypt(data, 0, length);

        Assert.Equal(expected, data);
    }

    [Fact]
    public void Default_cipher_has_16_rounds()
    {
        byte[] key = Bytes(16, 7);
        byte[] data = Bytes(24, 8);
        byte[] viaDefault = (byte[])data.Clone();
        byte[] via16 = (byte[])data.Clone();

        new TeaEncryption { Key = key }.Encrypt(viaDefault, 0, 24);
        new TeaEncryption(16) { Key = key }.Encrypt(via16, 0, 24);

        Assert.Equal(via16, viaDefault);
        Assert.Equal(TeaReference.Blocks(data, key, 16), viaDefault);
    }

    [Fact]
    public void Block_halves_are_read_little_endian()
    {
        byte[] block = [0x04, 0x03, 0x02, 0x01, 0x08, 0x07, 0x06, 0x05];
        byte[] key = Bytes(16, 9);
        var k = new uint[4];
        for (int i = 0; i < 4; i++)
            k[i] = BinaryPrimitives.ReadUInt32LittleEndian(key.AsSpan(4 * i));
        var (y, z) = TeaReference.EncryptBlock(0x01020304, 0x05060708, k, 16);
        // This is what reading the same bytes high byte first would give: 04 03 02 01 is
        // 0x01020304 little-endian but 0x04030201 big-endian. The last assertion makes sure that
        // this result does not appear.
        var (bigY, _) = TeaReference.EncryptBlock(0x04030201, 0x08070605, k, 16);

        new TeaEncryption { Key = key }.Encrypt(block, 0, 8);

        Assert.Equal(y, BinaryPrimitives.ReadUInt32LittleEndian(block));
        Assert.Equal(z, BinaryPrimitives.ReadUInt32LittleEndian(block.AsSpan(4)));
        Assert.NotEqual(bigY, BinaryPrimitives.ReadUInt32BigEndian(block));
    }

    [Theory]
    [InlineData(16, 0, 8)]
    [InlineData(16, 4, 100)]
    [InlineData(32, 3, 4093)]
    [InlineData(7, 1, 64)]
    public void Decrypt_undoes_Encrypt_at_any_offset(int rounds, int offset, int length)
    {
        // Five spare bytes follow the range, and the offset leaves some before it in most cases.
        // Comparing the whole array at the end also catches writes outside the range.
        byte[] data = Bytes(offset + length + 5, rounds + length);
        byte[] original = (byte[])data.Clone();
        var tea = new TeaEncryption(rounds) { Key = Bytes(16, offset) };

        tea.Encrypt(data, offset, length);
        // Without this check, a cipher that did nothing at all would pass the round trip.
        Assert.NotEqual(original, data);
        tea.Decrypt(data, offset, length);

        Assert.Equal(original, data);
    }

    [Fact]
    public void Zero_key_zero_block_round_trips_and_round_count_matters()
    {
        byte[] with16 = new byte[8];
        byte[] with32 = new byte[8];
        var tea16 = new TeaEncryption();
        var tea32 = new TeaEncryption(32);

        tea16.Encrypt(with16, 0, 8);
        tea32.Encrypt(with32, 0, 8);
        // Using the cipher without a key is no error: Key stays null, and the output is that of a
        // key of sixteen zero bytes.
        Assert.Null(tea16.Key);
        Assert.Equal(TeaReference.Blocks(new byte[8], new byte[16], 16), with16);
        Assert.NotEqual(with16, with32);

        byte[] cross = (byte[])with32.Clone();
        // Both sides must use the same round count; decrypting 32 rounds with 16 does not bring
        // the block back.
        tea16.Decrypt(cross, 0, 8);
        Assert.NotEqual(new byte[8], cross);

        tea16.Decrypt(with16, 0, 8);
        tea32.Decrypt(with32, 0, 8);
        Assert.Equal(new byte[8], with16);
        Assert.Equal(new byte[8], with32);
    }

    /// <summary>
    /// The changed part is the length rounded down to a multiple of 8, so 15 changes 8 bytes and 7
    /// changes none. A negative length counts as no blocks and does not throw.
    /// </summary>
    [Theory]
    [InlineData(15, 8)]
    [InlineData(7, 0)]
    [InlineData(17, 16)]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    public void Only_whole_blocks_change(int length, int changedBytes)
    {
        byte[] data = Bytes(24, 11);
        byte[] original = (byte[])data.Clone();

        new TeaEncryption { Key = Bytes(16, 12) }.Encrypt(data, 0, length);

        Assert.Equal(original[changedBytes..], data[changedBytes..]);
        if (changedBytes > 0)
            Assert.NotEqual(original[..changedBytes], data[..changedBytes]);
    }

    /// <summary>
    /// In the second case two blocks would fit and the third would not, yet the first two stay
    /// untouched, so the range is checked before the first write. In the last case the one whole
    /// block of the 15 bytes would end at 20, past the 16 there are.
    /// </summary>
    [Theory]
    [InlineData(16, 9, 8)]
    [InlineData(16, 0, 24)]
    [InlineData(16, -1, 8)]
    [InlineData(16, 17, 8)]
    [InlineData(16, 12, 15)]
    public void Blocks_outside_the_array_fail_and_change_nothing(int size, int offset, int length)
    {
        byte[] data = Bytes(size, 13);
        byte[] original = (byte[])data.Clone();
        var tea = new TeaEncryption { Key = Bytes(16, 14) };

        Assert.Throws<IndexOutOfRangeException>(() => tea.Encrypt(data, offset, length));
        Assert.Throws<IndexOutOfRangeException>(() => tea.Decrypt(data, offset, length));
        Assert.Equal(original, data);
    }

    [Fact]
    public void Null_data_is_an_argument_error()
    {
        Assert.Throws<ArgumentNullException>(() => new TeaEncryption().Encrypt(null!, 0, 8));
    }

    [Theory]
    [InlineData(15)]
    [InlineData(17)]
    [InlineData(0)]
    [InlineData(-1)]
    public void Key_of_another_length_is_ignored(int length)
    {
        byte[] key = Bytes(16, 15);
        var tea = new TeaEncryption { Key = key };
        byte[] before = new byte[8];
        tea.Encrypt(before, 0, 8);

        // A length of -1 stands for a null key. The setter drops null and wrong sizes silently, so
        // a caller has to read Key back to learn whether its key was taken.
        tea.Key = length < 0 ? null : new byte[length];

        byte[] after = new byte[8];
        tea.Encrypt(after, 0, 8);
        // Both the array and the words derived from it must survive; the second comparison shows
        // the words through the cipher's output.
        Assert.Same(key, tea.Key);
        Assert.Equal(before, after);
    }

    [Fact]
    public void Key_is_kept_by_reference_and_words_are_derived_on_request()
    {
        byte[] key = Bytes(16, 16);
        var tea = new TeaEncryption { Key = key };
        // Key holds this very array, so the change is visible through it, and Genericabcd then
        // derives the words from the changed bytes. The expected value below uses the changed key
        // as well.
        key[0] ^= 0xFF;
        tea.Genericabcd();

        byte[] data = new byte[8];
        tea.Encrypt(data, 0, 8);

        Assert.Equal(TeaReference.Blocks(new byte[8], key, 16), data);
    }

    [Fact]
    public void GenericKey_draws_15_bytes_below_255_and_leaves_the_last_zero()
    {
        var tea = new TeaEncryption();
        var distinct = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            tea.GenericKey();
            byte[] key = tea.Key!;
            Assert.Equal(16, key.Length);
            Assert.Equal(0, key[15]);
            Assert.DoesNotContain((byte)255, key);
            distinct.Add(Convert.ToHexString(key));
        }
        // Repeated keys would mean that the generator starts over from the same state on
        // successive calls.
        Assert.Equal(200, distinct.Count);

        byte[] data = new byte[16];
        tea.Encrypt(data, 0, 16);
        // GenericKey also loads the key words: the cipher matches the reference without a call to
        // Genericabcd in between.
        Assert.Equal(TeaReference.Blocks(new byte[16], tea.Key!, 16), data);
    }

    [Fact]
    public void Equal_blocks_give_equal_ciphertext_blocks()
    {
        byte[] data = new byte[16];
        Array.Fill(data, (byte)0x5A);
        new TeaEncryption { Key = Bytes(16, 17) }.Encrypt(data, 0, 16);
        // Each block is ciphered on its own, without chaining or a position, so repeated clear
        // blocks stay visible as repeats in the output.
        Assert.Equal(data[..8], data[8..]);
    }

    /// <summary>
    /// With a round count of zero or below no round runs, so the data passes through in the clear
    /// and no exception tells the caller.
    /// </summary>
    [Fact]
    public void Zero_or_negative_rounds_leave_blocks_unchanged()
    {
        byte[] data = Bytes(16, 18);
        byte[] original = (byte[])data.Clone();
        new TeaEncryption(0) { Key = Bytes(16, 19) }.Encrypt(data, 0, 16);
        new TeaEncryption(-3) { Key = Bytes(16, 19) }.Decrypt(data, 0, 16);
        Assert.Equal(original, data);
    }
}
