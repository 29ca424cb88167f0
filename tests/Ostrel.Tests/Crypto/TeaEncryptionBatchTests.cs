/*
 * Checks that TeaEncryption gives the same bytes for a batch of regions as for one call per
 * region, and that the results agree with a reference cipher. TeaCheckProcess does the broad
 * comparison, in this process and in children with instruction sets switched off. Random layouts
 * and fixed cases then cover region order, gaps, bounds and regions too short to cipher.
 */
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Ostrel.Crypto;

namespace Ostrel.Tests.Crypto;

public class TeaEncryptionBatchTests
{
    /// <summary>
    /// TeaCheckProcess does not try 0 rounds; here that count is compared only between batch and
    /// single calls.
    /// </summary>
    private static readonly int[] s_rounds = [16, 32, 0, 1];

    [Fact]
    public void Every_block_count_matches_the_reference_in_this_process()
    {
        Assert.Empty(TeaCheckProcess.Mismatches());
    }

    /// <summary>A width left out is expected as this process has it.</summary>
    [Trait("Category", "Process")]
    [Theory]
    [InlineData("DOTNET_TieredCompilation", "0", null, null, null)]
    [InlineData("DOTNET_PreferredVectorBitWidth", "256", false, null, null)]
    [InlineData("DOTNET_EnableAVX512", "0", false, null, null)]
    [InlineData("DOTNET_EnableAVX2", "0", false, false, null)]
    [InlineData("DOTNET_EnableHWIntrinsic", "0", false, false, false)]
    public void Every_block_count_matches_the_reference_with_other_instruction_sets(string setting, string value, bool? with512, bool? with256, bool? with128)
    {
        (int exitCode, string[] lines) = TeaCheckProcess.RunChild(new Dictionary<string, string> { [setting] = value });

        // Checked before the exit code: if the setting had no effect, the child would only have
        // repeated this process's own check. A child without output gives null, which fails here
        // too.
        Assert.Equal(TeaCheckProcess.Widths(with512, with256, with128), lines.FirstOrDefault());
        Assert.True(exitCode == 0, string.Join('\n', lines));
    }

    /// <summary>Regions laid out one after another with the given gaps; some are empty, most end in a partial block.</summary>
    private static FrameRegion[] Layout(byte[] gaps, ushort[] lengths, out int end)
    {
        var regions = new FrameRegion[Math.Min(gaps.Length, lengths.Length)];
        end = 0;
        for (int i = 0; i < regions.Length; i++)
        {
            // 1200 is a multiple of 8, so the first case keeps whole blocks: 1208 gives 8 and 2400
            // gives 0. The second gives 0 to 99 bytes: 109 gives 9, one block and one byte over.
            int length = lengths[i] % 8 == 0 ? lengths[i] % 1200 : lengths[i] % 100;
            regions[i] = new FrameRegion(end + gaps[i] % 12, length);
            end = regions[i].Offset + length;
        }
        return regions;
    }

    [Property(MaxTest = 300)]
    public Property Batch_equals_one_call_per_region_in_order(byte[] gaps, ushort[] lengths, int seed, bool reversed, byte roundsIndex)
    {
        FrameRegion[] regions = Layout(gaps, lengths, out int end);
        if (reversed)
            Array.Reverse(regions);
        // seed % 5 lies between -4 and 4, so 0 to 8 bytes follow the last region and show a write
        // past it.
        var plain = new byte[end + seed % 5 + 4];
        new Random(seed).NextBytes(plain);
        var key = new byte[16];
        new Random(~seed).NextBytes(key);
        var tea = new TeaEncryption(s_rounds[roundsIndex % s_rounds.Length]) { Key = key };

        byte[] expected = (byte[])plain.Clone();
        foreach (FrameRegion region in regions)
            tea.Encrypt(expected, region.Offset, region.Length);
        byte[] encrypted = (byte[])plain.Clone();
        tea.Encrypt(encrypted, regions);
        byte[] decrypted = (byte[])encrypted.Clone();
        tea.Decrypt(decrypted, regions);

        return (encrypted.AsSpan().SequenceEqual(expected) && decrypted.AsSpan().SequenceEqual(plain))
            .ToProperty().Label($"{regions.Length} regions, {plain.Length} bytes");
    }

    [Fact]
    public void Many_frames_of_one_receive_are_each_ciphered_as_on_their_own()
    {
        var tea = new TeaEncryption { Key = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray() };
        // Each 80-byte slot has 4 bytes to leave alone, then 76 to cipher: 9 whole blocks and 4
        // bytes over. The last region ends exactly at the end of the array, 32000.
        var regions = Enumerable.Range(0, 400).Select(i => new FrameRegion(i * 80 + 4, 76)).ToArray();
        var plain = new byte[400 * 80];
        new Random(3).NextBytes(plain);
        byte[] expected = (byte[])plain.Clone();
        foreach (FrameRegion region in regions)
            expected = TeaReference.Blocks(expected, region.Offset, region.Length, tea.Key!, 16);

        byte[] data = (byte[])plain.Clone();
        tea.Encrypt(data, regions);
        Assert.Equal(expected, data);
        tea.Decrypt(data, regions);
        Assert.Equal(plain, data);
    }

    /// <summary>
    /// The array has 96 bytes. 89 + 8 is 97, one too far, and int.MaxValue + 8 wraps to a negative
    /// number, which a plain check of the sum would let through. In four cases a valid region comes
    /// first, so the whole list must be checked before the first write.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 16, 16, 8, 89, 8 })]
    [InlineData(new[] { -1, 8, 0, 16 })]
    [InlineData(new[] { 0, 96, 89, 15 })]
    [InlineData(new[] { 8, 8, int.MaxValue, 8 })]
    [InlineData(new[] { 0, 8, 8, 96 })]
    public void A_region_outside_the_array_fails_before_any_byte_changes(int[] offsetsAndLengths)
    {
        var regions = new FrameRegion[offsetsAndLengths.Length / 2];
        for (int i = 0; i < regions.Length; i++)
            regions[i] = new FrameRegion(offsetsAndLengths[2 * i], offsetsAndLengths[2 * i + 1]);
        var data = new byte[96];
        new Random(5).NextBytes(data);
        byte[] original = (byte[])data.Clone();
        var tea = new TeaEncryption { Key = new byte[16] };

        Assert.Throws<IndexOutOfRangeException>(() => tea.Encrypt(data, regions));
        Assert.Throws<IndexOutOfRangeException>(() => tea.Decrypt(data, regions));
        Assert.Equal(original, data);
    }

    [Fact]
    public void Regions_shorter_than_a_block_and_empty_lists_change_nothing()
    {
        var data = new byte[24];
        new Random(6).NextBytes(data);
        byte[] original = (byte[])data.Clone();
        var tea = new TeaEncryption { Key = new byte[16] };

        // None of these holds a whole block, so none may fail the range check, though 1000 and -4
        // lie outside the 24 bytes.
        tea.Encrypt(data, [new FrameRegion(1000, 7), new FrameRegion(-4, 0), new FrameRegion(3, -8)]);
        tea.Decrypt(data, []);

        Assert.Equal(original, data);
        Assert.Throws<ArgumentNullException>(() => tea.Encrypt(null!, ReadOnlySpan<FrameRegion>.Empty));
    }
}
