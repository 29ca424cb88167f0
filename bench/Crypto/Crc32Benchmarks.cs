using BenchmarkDotNet.Attributes;
using Ostrel.Crypto;
using Crc32Engine = System.IO.Hashing.Crc32;

namespace Benchmarks.Crypto;

/// <summary>The CRC-32 of a frame-sized range against System.IO.Hashing's Crc32.</summary>
public class Crc32Benchmarks
{
    private byte[] m_data = null!;
    private readonly CRC32 m_running = new();

    [Params(64, 1500, 32 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_data = new byte[Size + 1];
        new Random(1).NextBytes(m_data);
    }

    [Benchmark(Baseline = true)]
    public uint SystemIoHashing() => Crc32Engine.HashToUInt32(m_data.AsSpan(1, Size));

    [Benchmark]
    public uint CRC32hash() => HashHelp.CRC32hash(m_data, 1, Size);

    /// <summary>A running value continued over the range (the object keeps an earlier CRC).</summary>
    [Benchmark]
    public uint RunningCRC32()
    {
        m_running.Value = 0x12345678;
        m_running.ComputeCRC32(m_data, 1, Size);
        return m_running.Value;
    }
}
