/*
 * Compares TeaEncryption with a plain loop under the same key, for one large range and for many
 * small ones. Setup fills the buffers, lays out the frame regions and copies the key, and the
 * timed methods then encipher or decipher in place. The buffers are not refilled between calls, so
 * each call works on what the previous one left; the number of rounds depends on the length alone,
 * not on the bytes.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Ostrel.Crypto;

namespace Benchmarks.Crypto;

/// <summary>
/// TEA (16 rounds) against a textbook loop that reads and writes each word through
/// BinaryPrimitives, on a 32 KiB frame (MB/s = 32768 / mean time) and on 64-byte-payload frames
/// (76 enciphered bytes: 9 blocks and 4 plain bytes), alone and as 400 frames of one receive,
/// 80 bytes apart. The frame cases report the time per frame.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class TeaBenchmarks
{
    private const int FrameLength = 32 * 1024;
    private const int SmallFrames = 400;
    /// <summary>
    /// Equals 4 plain header bytes plus the 76 bytes handed to the cipher, so neighbouring frames
    /// touch but do not overlap.
    /// </summary>
    private const int SmallFrameSpacing = 80;
    private const int SmallFrameCipherLength = 76;
    private readonly byte[] m_frame = new byte[FrameLength];
    private readonly byte[] m_smallFrames = new byte[SmallFrames * SmallFrameSpacing];
    private readonly FrameRegion[] m_regions = new FrameRegion[SmallFrames];
    private readonly TeaEncryption m_tea = new();
    private readonly uint[] m_key = new uint[4];

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(m_frame);
        new Random(2).NextBytes(m_smallFrames);
        // Each region skips its frame's first 4 bytes: region 1 starts at 1 * 80 + 4 = 84 and ends
        // just before 160, where frame 2 begins.
        for (int i = 0; i < SmallFrames; i++)
            m_regions[i] = new FrameRegion(i * SmallFrameSpacing + 4, SmallFrameCipherLength);
        m_tea.GenericKey();
        // Must come after GenericKey, so that the textbook loop uses the key m_tea holds from then
        // on. The 16 key bytes become four little-endian words.
        for (int i = 0; i < 4; i++)
            m_key[i] = BinaryPrimitives.ReadUInt32LittleEndian(m_tea.Key.AsSpan(4 * i));
    }

    private void Textbook(Span<byte> data)
    {
        uint k0 = m_key[0], k1 = m_key[1], k2 = m_key[2], k3 = m_key[3];
        // Only whole 8-byte blocks are enciphered and a shorter tail stays plain: 76 bytes give 9
        // blocks and leave 4, and 32764 bytes give 4095 blocks and also leave 4.
        for (int at = 0; at + 8 <= data.Length; at += 8)
        {
            uint y = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
            uint z = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            uint sum = 0;
            for (int n = 0; n < 16; n++)
            {
                // The sums are meant to wrap at 32 bits, whatever overflow setting the project is
                // built with.
                unchecked
                {
                    sum += 0x9E3779B9;
                    y += ((z << 4) + k0) ^ (z + sum) ^ ((z >> 5) + k1);
                    // Uses the y just updated on the line above, so the two lines cannot be
                    // swapped or run side by side.
                    z += ((y << 4) + k2) ^ (y + sum) ^ ((y >> 5) + k3);
                }
            }
            BinaryPrimitives.WriteUInt32LittleEndian(data[at..], y);
            BinaryPrimitives.WriteUInt32LittleEndian(data[(at + 4)..], z);
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("32 KiB")]
    public void TextbookEncrypt() => Textbook(m_frame.AsSpan(4, FrameLength - 4));

    [Benchmark, BenchmarkCategory("32 KiB")]
    public void Encrypt() => m_tea.Encrypt(m_frame, 4, FrameLength - 4);

    [Benchmark, BenchmarkCategory("32 KiB")]
    public void Decrypt() => m_tea.Decrypt(m_frame, 4, FrameLength - 4);

    /// <summary>
    /// OperationsPerInvoke divides the time of the whole loop by 400, which makes it comparable
    /// with the single-frame cases.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = SmallFrames), BenchmarkCategory("76 B frame")]
    public void TextbookEncryptFrames()
    {
        foreach (FrameRegion region in m_regions)
            Textbook(m_smallFrames.AsSpan(region.Offset, region.Length));
    }

    [Benchmark, BenchmarkCategory("76 B frame")]
    public void EncryptOneFrame() => m_tea.Encrypt(m_smallFrames, 4, SmallFrameCipherLength);

    [Benchmark, BenchmarkCategory("76 B frame")]
    public void DecryptOneFrame() => m_tea.Decrypt(m_smallFrames, 4, SmallFrameCipherLength);

    [Benchmark(OperationsPerInvoke = SmallFrames), BenchmarkCategory("76 B frame")]
    public void EncryptFramesOneByOne()
    {
        foreach (FrameRegion region in m_regions)
            m_tea.Encrypt(m_smallFrames, region.Offset, region.Length);
    }

    [Benchmark(OperationsPerInvoke = SmallFrames), BenchmarkCategory("76 B frame")]
    public void EncryptFramesBatched() => m_tea.Encrypt(m_smallFrames, m_regions);

    [Benchmark(OperationsPerInvoke = SmallFrames), BenchmarkCategory("76 B frame")]
    public void DecryptFramesBatched() => m_tea.Decrypt(m_smallFrames, m_regions);
}
