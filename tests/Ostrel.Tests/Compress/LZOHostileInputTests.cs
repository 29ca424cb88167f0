/*
 * Feeds random, half-plausible, mutated, cut and extended streams to LZO.Decompress. Every stream
 * goes through CheckDecode, which decodes between guarded buffers and then compares the result
 * with liblzo2's. The valid streams that the last two tests damage are built once per run by
 * MakeValidStreams and decode to 3000 bytes each.
 */
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Ostrel.Compress;

namespace Ostrel.Tests.Compress;

/// <summary>
/// The decompressor on streams nobody made on purpose: it answers -1 or a length, reads and
/// writes nothing outside its ranges (both end at an inaccessible page), and agrees with
/// liblzo2's safe decompressor on every outcome.
/// </summary>
public class LZOHostileInputTests
{
    /// <summary>
    /// Shared by tests and rounds, so it must not be altered; Mutate edits a copy.
    /// </summary>
    private static readonly byte[][] s_validStreams = MakeValidStreams();

    private static byte[][] MakeValidStreams()
    {
        using var lib = new LibLzo2();
        var streams = new List<byte[]>();
        foreach (string kind in LzoCorpus.Kinds)
        {
            byte[] data = LzoCorpus.Make(kind, 3000, seed: 9);
            var ours = new byte[LZO.MaxCompressedLength(data.Length)];
            // The buffer has worst-case size, so it is cut to the length Compress returns.
            // Leftover bytes after the end marker would make the stream invalid.
            streams.Add(ours[..LZO.Compress(data, data.Length, ours)]);
            streams.Add(lib.Compress999(data));
        }
        return streams.ToArray();
    }

    /// <summary>Decodes in guarded memory and checks every safety rule; returns our result.</summary>
    private static int CheckDecode(ReadOnlySpan<byte> stream, int capacity)
    {
        using var src = new GuardedBuffer(stream.Length);
        using var dst = new GuardedBuffer(capacity);
        stream.CopyTo(src.Span);

        int result = LZO.Decompress(src.Span, dst.Span);

        Assert.InRange(result, -1, capacity);
        Assert.True(dst.CanariesIntact, "bytes before the output area changed");
        Assert.True(stream.SequenceEqual(src.Span), "the input was changed");

        var reference = new byte[capacity];
        int theirs = LibLzo2.DecompressSafe(stream, reference);
        // The library has several negative error codes and ours only -1, so they are folded
        // together before comparing.
        Assert.Equal(theirs >= 0 ? theirs : -1, result);
        if (result >= 0)
            Assert.True(dst.Span[..result].SequenceEqual(reference.AsSpan(0, result)), "output differs from liblzo2's");
        return result;
    }

    [Property(MaxTest = 2000)]
    public void Random_streams_are_refused_or_decoded_safely(byte[] stream, byte capacityByte, bool largeCapacity)
    {
        // The small form gives 0 to 255 bytes, the large one multiples of 64 up to 16320.
        int capacity = largeCapacity ? capacityByte * 64 : capacityByte;
        CheckDecode(stream, capacity);
    }

    /// <summary>
    /// Setting bit 0x10 keeps the first byte at 16 or more: 0x03 becomes 0x13, a run of two
    /// literals.
    /// </summary>
    [Property(MaxTest = 2000)]
    public void Streams_with_a_plausible_start_are_refused_or_decoded_safely(byte first, byte[] rest, ushort capacity)
    {
        // A first literal run and a closing end marker get random bodies past the first checks.
        byte[] stream = [(byte)(first | 0x10), .. rest, 0x11, 0x00, 0x00];
        CheckDecode(stream, capacity % 8192);
    }

    /// <summary>
    /// xUnit applies a timeout to asynchronous tests, so the loop runs in a task that can be waited
    /// on.
    /// </summary>
    [Fact(Timeout = 120_000)]
    public async Task Mutated_valid_streams_are_refused_or_decoded_safely()
    {
        await Task.Run(() =>
        {
            var random = new Random(2024);
            int decoded = 0;
            for (int round = 0; round < 6000; round++)
            {
                byte[] valid = s_validStreams[random.Next(s_validStreams.Length)];
                byte[] stream = Mutate(valid, random);
                // One round in four gets 0 to 2999 bytes, too few for the undamaged stream; the
                // others get 3000 to 3063.
                int capacity = random.Next(4) == 0 ? random.Next(3000) : 3000 + random.Next(64);
                if (CheckDecode(stream, capacity) >= 0)
                    decoded++;
            }
            // Some mutations (in literal bytes) keep the stream valid; most must be refused.
            Assert.InRange(decoded, 1, 5999);
        });
    }

    [Fact]
    public void Every_truncation_and_extension_of_a_valid_stream_is_refused()
    {
        foreach (byte[] valid in s_validStreams)
        {
            // The step is 1 below 50, 2 from 50 and 3 from 100, so short cuts are tried one by one
            // and long streams stay affordable. Cut 0 is the empty stream.
            for (int cut = 0; cut < valid.Length; cut += 1 + cut / 50)
                Assert.Equal(-1, CheckDecode(valid.AsSpan(0, cut), 3000));
            foreach (byte extra in new byte[] { 0x00, 0x11, 0xFF })
                Assert.Equal(-1, CheckDecode([.. valid, extra], 3000));
            Assert.Equal(3000, CheckDecode(valid, 3000));
            // One byte less than the full output is already a failure, not a shortened result.
            Assert.Equal(-1, CheckDecode(valid, 2999));
        }
    }

    private static byte[] Mutate(byte[] valid, Random random)
    {
        var bytes = new List<byte>(valid);
        int edits = random.Next(1, 5);
        for (int e = 0; e < edits; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes[at] = (byte)random.Next(256); break;
                case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                // Skips the removal when one byte is left.
                case 3: if (bytes.Count > 1) bytes.RemoveAt(at); break;
                default: bytes.RemoveRange(at, bytes.Count - at); break;
            }
            // Cutting at position 0 empties the list. The next edit needs a valid index, so a
            // single zero byte is put back.
            if (bytes.Count == 0)
                bytes.Add(0);
        }
        return bytes.ToArray();
    }
}
