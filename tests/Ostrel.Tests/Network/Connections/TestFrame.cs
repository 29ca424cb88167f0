using System.Buffers.Binary;
using System.IO.Hashing;
using Ostrel.Crypto;

namespace Ostrel.Tests.Network.Connections;

/// <summary>Builds wire frames byte by byte, the way a peer of the library would, without the library's packet code.</summary>
internal static class TestFrame
{
    public const int Header = 16;
    public const byte Compressed = 1;
    public const byte Encrypted = 2;

    public static byte[] Plain(int id, int serial, byte[] payload, int dispatcher = 0)
    {
        var frame = new byte[Header + payload.Length];
        BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(2), checked((short)frame.Length));
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), (short)id);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), serial);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(12), dispatcher);
        payload.CopyTo(frame, Header);
        return frame;
    }

    /// <summary>Encrypts bytes 4 to the end in place, as a sender does after compressing.</summary>
    public static byte[] Encrypt(byte[] frame, TeaEncryption cipher)
    {
        cipher.Encrypt(frame, 4, frame.Length - 4);
        frame[0] |= Encrypted;
        return frame;
    }

    /// <summary>Compresses bytes 4 to the end of a plain frame with liblzo2, optionally followed by the CRC-32 of the compressed bytes.</summary>
    public static byte[] Compress(byte[] plain, bool withChecksum)
    {
        byte[] stream;
        using (var lzo = new LibLzo2())
        {
            stream = lzo.Compress1(plain[4..]);
        }

        int length = 4 + stream.Length + (withChecksum ? 4 : 0);
        var frame = new byte[length];
        frame[0] = (byte)(plain[0] | Compressed);
        BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(2), checked((short)length));
        stream.CopyTo(frame, 4);
        if (withChecksum)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(4 + stream.Length), Crc32.HashToUInt32(stream));
        }

        return frame;
    }

    public static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    public static int Length(byte[] frame) => BinaryPrimitives.ReadInt16LittleEndian(frame.AsSpan(2));

    public static int Id(byte[] frame) => BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(4));

    public static int Serial(byte[] frame) => BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(8));

    public static byte[] Payload(byte[] frame) => frame.AsSpan(Header).ToArray();
}
