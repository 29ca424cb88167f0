/*
 * Takes one object from a pool and gives it back within the same benchmark call, so later calls
 * can be served by what earlier ones returned. BufferPool is an instance that Setup creates and
 * Cleanup frees, while the other pools are reached through static members. Each method returns a
 * number read from the object, which keeps the work from being optimised away.
 */
using System.Buffers;
using BenchmarkDotNet.Attributes;
using Ostrel.Network;

namespace Benchmarks.Network;

/// <summary>
/// One rent and one return from each of the library's pools, against the runtime's shared array
/// pool as the anchor. None of them should allocate once warmed up.
/// </summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private readonly byte[] _frame = new byte[100];
    private BufferPool _bufferPool = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Built once here so that the cost of filling the pool stays out of the measured calls.
        _bufferPool = new BufferPool("bench", 2, 32768);
    }

    [GlobalCleanup]
    public void Cleanup() => _bufferPool.Free();

    [Benchmark(Baseline = true)]
    public int SharedArrayPool_RentReturn()
    {
        // Rent may hand out a longer array than asked for, so the returned length can exceed 1000.
        byte[] array = ArrayPool<byte>.Shared.Rent(1000);
        ArrayPool<byte>.Shared.Return(array);
        return array.Length;
    }

    [Benchmark]
    public int ByteArrayPool_MallocRelease()
    {
        byte[] array = ByteArrayPool.Instance.MallocArray(1000)!;
        ByteArrayPool.Instance.Release(array);
        return array.Length;
    }

    [Benchmark]
    public int PacketReaderPool_CreateRelease()
    {
        PacketReader reader = PacketReaderPool.Instance.CreatePacketReader(_frame, 0, _frame.Length, null)!;
        reader.Release();
        return reader.Size;
    }

    [Benchmark]
    public int BufferPool_AcquireReclaim()
    {
        byte[] buffer = _bufferPool.Acquire();
        _bufferPool.Reclaim(buffer);
        return buffer.Length;
    }

    [Benchmark]
    public int PacketWriter_CreateRelease()
    {
        PacketWriter writer = PacketWriter.CreateInstance();
        PacketWriter.ReleaseInstance(writer);
        return writer.Length;
    }

    [Benchmark]
    public int Packet_CreateResetRelease()
    {
        Packet packet = Packet.Create();
        packet.Reset(BasicPacketID.ChatPacket, true);
        packet.Release();
        return packet.Length;
    }
}
