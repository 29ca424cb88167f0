using Ostrel.Compress;
using Ostrel.Crypto;
using Ostrel.Network;
using Ostrel.Util;

namespace GameServer;

/// <summary>
/// An accepted player's connection. Beside the library's sends it sends LZO-compressed frames:
/// the library's own send path never compresses, so a peer that wants to compresses the frame
/// itself. Both kinds number and queue their frames under the connection's monitor, so that
/// frames sent from two threads at once (the round's clock and a request's answer) leave in the
/// order of their numbers.
/// </summary>
internal sealed class PlayerConnection(System.Net.Sockets.Socket socket, bool secure) : TcpConnection(socket, secure)
{
    /// <summary>What a player that does not read may leave waiting in its send queue before it is dropped (the server only answers and reports, so an honest queue stays small).</summary>
    public const int SendQueueBound = 1024 * 1024;

    private const int OffsetAfterLength = 4;
    private const int ChecksumLength = 4;

    public override void SendPacket(Packet packet, bool encrypt_if_need)
    {
        lock (m_syncRoot)
        {
            base.SendPacket(packet, encrypt_if_need);
        }
    }

    /// <summary>Sends <paramref name="packet"/> compressed (with the CRC-32 the handshake asked for) and encrypted.</summary>
    public void SendCompressedPacket(Packet packet)
    {
        lock (m_syncRoot)
        {
            var cipher = m_encrypt;
            if (cipher is null || !IsConnected)
                return;
            packet.SerialNumber = m_lastSendPacketSerialNumber;
            var plain = packet.ToArray();
            var plainLength = packet.Length;
            var rest = plainLength - OffsetAfterLength;
            var frame = new byte[OffsetAfterLength + LZO.MaxCompressedLength(rest) + ChecksumLength + 8];
            var compressed = LZO.Compress(plain, OffsetAfterLength, rest, frame, OffsetAfterLength);
            var length = OffsetAfterLength + compressed;
            if (m_compressneedchecksum)
            {
                ArrayUtility.SetInt(frame, (int)HashHelp.CRC32hash(frame, OffsetAfterLength, compressed), length);
                length += ChecksumLength;
            }
            if (length > Packet.MaxLength - 1)
                throw new InvalidOperationException($"A compressed frame of {length} bytes is longer than a frame may be.");
            cipher.Encrypt(frame, OffsetAfterLength, length - OffsetAfterLength);
            frame[Packet.OffsetFlag] = (byte)((int)packet.PacketFlag | (int)PacketFlag.Compressed | (int)PacketFlag.Encrypted);
            ArrayUtility.SetShort(frame, length, Packet.OffsetLength);
            m_lastSendPacketSerialNumber++;
            Send(frame, length);
        }
    }
}
