using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Ostrel.Crypto;

namespace Benchmarks.Crypto;

/// <summary>
/// TEA over a 32 KiB frame (16 rounds), against a textbook loop that reads and writes each
/// word through BinaryPrimitives. MB/s = 32768 / mean time.
/// </summary>
public class TeaBenchmarks
{
    private const int FrameLength = 32 * 1024;
    private readonly byte[] m_frame = new byte[FrameLength];
    private readonly TeaEncryption m_tea = new();
    private readonly uint[] m_key = new uint[4];

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(m_frame);
        m_tea.GenericKey();
        for (int i = 0; i < 4; i++)
            m_key[i] = BinaryPrimitives.ReadUInt32LittleEndian(m_tea.Key.AsSpan(4 * i));
    }

    [Benchmark(Baseline = true)]
    public void TextbookEncrypt()
    {
        Span<byte> data = m_frame.AsSpan(4, FrameLength - 4);
        uint k0 = m_key[0], k1 = m_key[1], k2 = m_key[2], k3 = m_key[3];
        for (int at = 0; at + 8 <= data.Length; at += 8)
        {
            uint y = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
            uint z = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            uint sum = 0;
            for (int n = 0; n < 16; n++)
            {
                unchecked
                {
                    sum += 0x9E3779B9;
                    y += ((z << 4) + k0) ^ (z + sum) ^ ((z >> 5) + k1);
                    z += ((y << 4) + k2) ^ (y + sum) ^ ((y >> 5) + k3);
                }
            }
            BinaryPrimitives.WriteUInt32LittleEndian(data[at..], y);
            BinaryPrimitives.WriteUInt32LittleEndian(data[(at + 4)..], z);
        }
    }

    [Benchmark]
    public void Encrypt() => m_tea.Encrypt(m_frame, 4, FrameLength - 4);

    [Benchmark]
    public void Decrypt() => m_tea.Decrypt(m_frame, 4, FrameLength - 4);
}
