using System.Buffers.Binary;

namespace Benchmarks.Network.Load;

/// <summary>An echo server of one networking stack on 127.0.0.1, and how its clients frame a 64-byte payload.</summary>
internal abstract class EchoServer : IDisposable
{
    public const int PayloadLength = 64;

    public abstract string Name { get; }

    public abstract int Port { get; }

    /// <summary>Bytes before the payload in a frame (the length prefix, or the library's header).</summary>
    public abstract int HeaderLength { get; }

    public int FrameLength => HeaderLength + PayloadLength;

    /// <summary>Writes one frame carrying <paramref name="stamp"/> into <paramref name="frame"/>; <paramref name="serial"/> numbers the connection's frames.</summary>
    public abstract void Frame(Span<byte> frame, long stamp, int serial);

    /// <summary>The stamp of the whole frame at the start of <paramref name="data"/>; 0 when none is whole yet.</summary>
    public int WholeFrame(ReadOnlySpan<byte> data, out long stamp)
    {
        stamp = 0;
        if (data.Length < HeaderLength)
        {
            return 0;
        }

        int length = FrameLengthAt(data);
        if (data.Length < length)
        {
            return 0;
        }

        stamp = BinaryPrimitives.ReadInt64LittleEndian(data[HeaderLength..]);
        return length;
    }

    protected abstract int FrameLengthAt(ReadOnlySpan<byte> data);

    public abstract void Dispose();
}
