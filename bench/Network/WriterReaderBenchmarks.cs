using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Ostrel.Network;

namespace Benchmarks.Network;

/// <summary>
/// A typical payload (numbers, a compressed count, a fixed name field and a short text) written
/// with a reused writer and read back with a reader over the frame, against the same numbers
/// written and read with BinaryPrimitives on a plain array as the anchor.
/// </summary>
[MemoryDiagnoser]
public class WriterReaderBenchmarks
{
    private const string Name = "player_0042";
    private const string Chat = "hello, 你好";

    private readonly PacketWriter _writer = new(256);
    private readonly byte[] _anchor = new byte[256];
    private PacketReader _reader = null!;
    private PacketReader _textReader = null!;

    [GlobalSetup]
    public void Setup()
    {
        var packet = new Packet(BasicPacketID.ChatPacket, true);
        WritePayload(packet.Writer);
        byte[] frame = packet.ToArray();
        _reader = new PacketReader(frame, packet.Length, 0, true, null);

        var texts = new Packet(BasicPacketID.ChatPacket, true);
        for (int i = 0; i < 1000; i++)
        {
            texts.Writer.WriteString("id" + i % 10);
        }

        byte[] textFrame = texts.ToArray();
        _textReader = new PacketReader(textFrame, texts.Length, 0, true, null);
    }

    [Benchmark(Baseline = true)]
    public int Anchor_BinaryPrimitives_WriteAndRead()
    {
        Span<byte> s = _anchor;
        BinaryPrimitives.WriteInt32LittleEndian(s, 123456);
        BinaryPrimitives.WriteInt16LittleEndian(s[4..], -300);
        s[6] = 7;
        BinaryPrimitives.WriteInt64LittleEndian(s[7..], 1L << 40);
        BinaryPrimitives.WriteSingleLittleEndian(s[15..], 1.5f);
        s[19] = 200;
        return BinaryPrimitives.ReadInt32LittleEndian(s) + BinaryPrimitives.ReadInt16LittleEndian(s[4..]) + s[6]
            + (int)(BinaryPrimitives.ReadInt64LittleEndian(s[7..]) >> 40) + (int)BinaryPrimitives.ReadSingleLittleEndian(s[15..]) + s[19];
    }

    [Benchmark]
    public int Writer_TypicalPayload()
    {
        _writer.Clear();
        WritePayload(_writer);
        return _writer.Length;
    }

    [Benchmark]
    public int Reader_TypicalPayload()
    {
        PacketReader r = _reader;
        r.Seek(Packet.HeaderSize, SeekOrigin.Begin);
        int sum = r.ReadInt32() + r.ReadInt16() + r.ReadByte() + (int)(r.ReadInt64() >> 40) + (int)r.ReadFloat() + r.ReadCompressInt();
        r.Seek(32 + 2 * Chat.Length + 2, SeekOrigin.Current);
        return sum + r.Index;
    }

    /// <summary>A thousand short UTF-16 texts from one large frame: only the texts themselves should be allocated.</summary>
    [Benchmark]
    public int Reader_ShortTextsOfALargeFrame()
    {
        PacketReader r = _textReader;
        r.Seek(Packet.HeaderSize, SeekOrigin.Begin);
        int total = 0;
        for (int i = 0; i < 1000; i++)
        {
            total += r.ReadString().Length;
        }

        return total;
    }

    private static void WritePayload(PacketWriter w)
    {
        w.Write(123456);
        w.Write((short)-300);
        w.Write((byte)7);
        w.Write(1L << 40);
        w.Write(1.5f);
        w.WriteCompressInt(200);
        w.WriteAscii(Name, 32);
        w.WriteString(Chat);
    }
}
