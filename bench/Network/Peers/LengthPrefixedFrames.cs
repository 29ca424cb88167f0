using System.Buffers;
using System.Buffers.Binary;

namespace Benchmarks.Network.Peers;

/// <summary>The peers' framing: a 4-byte little-endian payload length, then the payload.</summary>
internal static class LengthPrefixedFrames
{
    public const int PrefixLength = 4;

    public const int FrameLength = PrefixLength + EchoPeer.PayloadLength;

    /// <summary>As many whole frames as fit in 32 KiB, back to back: what one batched send carries.</summary>
    public static byte[] Batch(byte[] payload, out int framesPerBatch)
    {
        framesPerBatch = 32 * 1024 / FrameLength;
        var batch = new byte[framesPerBatch * FrameLength];
        for (int i = 0; i < framesPerBatch; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(batch.AsSpan(i * FrameLength), payload.Length);
            payload.CopyTo(batch, i * FrameLength + PrefixLength);
        }

        return batch;
    }

    /// <summary>The length of the whole frames at the start of <paramref name="data"/>, and how many they are.</summary>
    public static int WholeFrames(ReadOnlySpan<byte> data, out int frames)
    {
        int at = 0;
        frames = 0;
        while (data.Length - at >= PrefixLength)
        {
            int length = PrefixLength + BinaryPrimitives.ReadInt32LittleEndian(data[at..]);
            if (data.Length - at < length)
            {
                break;
            }

            at += length;
            frames++;
        }

        return at;
    }

    /// <summary>The same over a pipe's buffer: the end of the whole frames, and how many they are.</summary>
    public static SequencePosition WholeFrames(ReadOnlySequence<byte> data, out int frames)
    {
        var reader = new SequenceReader<byte>(data);
        frames = 0;
        SequencePosition end = data.Start;
        while (reader.TryReadLittleEndian(out int length) && reader.Remaining >= length)
        {
            reader.Advance(length);
            end = reader.Position;
            frames++;
        }

        return end;
    }
}
