using System.Net;
using System.Net.Sockets;
using Ostrel.Crypto;

namespace Ostrel.Tests.Network.Connections;

/// <summary>
/// A peer on a plain blocking socket that speaks the wire protocol by hand, so tests can send
/// exactly the bytes they want (broken frames, stalls, resets) and see exactly what arrives.
/// </summary>
internal sealed class RawPeer : IDisposable
{
    private readonly Socket m_socket;

    private RawPeer(Socket socket)
    {
        m_socket = socket;
        m_socket.NoDelay = true;
        m_socket.ReceiveTimeout = (int)Wait.Limit.TotalMilliseconds;
    }

    /// <summary>Session cipher agreed by the handshake, once it ran.</summary>
    public TeaEncryption? Session { get; private set; }

    public int NextSerial { get; set; }

    /// <summary>The client's first key, once <see cref="HandshakeAsServer"/> ran.</summary>
    public byte[]? FirstKey { get; private set; }

    public static RawPeer ConnectTo(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        return new RawPeer(socket);
    }

    public static Socket ListenOnLoopback(out int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Listen(16);
        port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        return socket;
    }

    public static RawPeer Accept(Socket listening) => new(listening.Accept());

    public void Write(byte[] bytes) => m_socket.Send(bytes);

    /// <summary>Sends a plain frame with the next serial number.</summary>
    public void WritePlain(int id, byte[] payload) => Write(TestFrame.Plain(id, NextSerial++, payload));

    /// <summary>Sends an encrypted frame with the next serial number.</summary>
    public void WriteEncrypted(int id, byte[] payload) =>
        Write(TestFrame.Encrypt(TestFrame.Plain(id, NextSerial++, payload), Session!));

    public byte[] ReadExactly(int count)
    {
        var buffer = new byte[count];
        int filled = 0;
        while (filled < count)
        {
            int n = m_socket.Receive(buffer, filled, count - filled, SocketFlags.None);
            if (n == 0)
            {
                throw new EndOfStreamException("peer closed after " + filled + " of " + count + " bytes");
            }

            filled += n;
        }

        return buffer;
    }

    /// <summary>Reads one frame and undoes its encryption.</summary>
    public byte[] ReadFrame()
    {
        byte[] head = ReadExactly(4);
        int length = BitConverter.ToInt16(head, 2);
        byte[] frame = TestFrame.Join(head, ReadExactly(length - 4));
        if ((frame[0] & TestFrame.Encrypted) != 0)
        {
            Session!.Decrypt(frame, 4, length - 4);
            frame[0] &= unchecked((byte)~TestFrame.Encrypted);
        }

        return frame;
    }

    /// <summary>True once the other side has closed or reset the connection.</summary>
    public bool WaitForClose()
    {
        var buffer = new byte[4096];
        try
        {
            while (m_socket.Receive(buffer) > 0)
            {
            }

            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode != SocketError.TimedOut)
        {
            return true;
        }
    }

    /// <summary>The client half of the handshake: sends the first key and installs the session key it gets back.</summary>
    public void HandshakeAsClient(int flagWord = 12345)
    {
        byte[] block = PublicKeyBlock(out byte[] firstKey);
        WritePublicKey(flagWord, block);
        byte[] answer = ReadFrame();
        if (TestFrame.Id(answer) != 2 || answer.Length != 144)
        {
            throw new InvalidDataException("expected a session-key frame, got id " + TestFrame.Id(answer));
        }

        var first = new TeaEncryption { Key = firstKey };
        byte[] sessionKey = answer.AsSpan(16, 16).ToArray();
        first.Decrypt(sessionKey, 0, 16);
        Session = new TeaEncryption { Key = sessionKey };
    }

    /// <summary>A 128-byte key block: the first key, then the first key encrypted with itself, then filler.</summary>
    public static byte[] PublicKeyBlock(out byte[] firstKey)
    {
        firstKey = new byte[16];
        Random.Shared.NextBytes(firstKey);
        var block = new byte[128];
        Random.Shared.NextBytes(block);
        firstKey.CopyTo(block, 0);
        firstKey.CopyTo(block, 16);
        new TeaEncryption { Key = firstKey }.Encrypt(block, 16, 16);
        return block;
    }

    public void WritePublicKey(int flagWord, byte[] block) =>
        WritePlain(1, TestFrame.Join(BitConverter.GetBytes(flagWord), block));

    /// <summary>The server half of the handshake, answering a library client with a session key of our choosing.</summary>
    public void HandshakeAsServer(int sessionFrameLength = 144)
    {
        byte[] request = ReadFrame();
        if (TestFrame.Id(request) != 1 || request.Length != 148)
        {
            throw new InvalidDataException("expected a public-key frame, got id " + TestFrame.Id(request));
        }

        FirstKey = request.AsSpan(20, 16).ToArray();
        var sessionKey = new byte[16];
        Random.Shared.NextBytes(sessionKey);
        Write(SessionKeyFrame(sessionKey, sessionFrameLength));
        Session = new TeaEncryption { Key = sessionKey };
    }

    /// <summary>A session-key frame with the next serial number: <paramref name="sessionKey"/> encrypted under the client's first key.</summary>
    public byte[] SessionKeyFrame(byte[] sessionKey, int frameLength = 144)
    {
        byte[] encrypted = (byte[])sessionKey.Clone();
        new TeaEncryption { Key = FirstKey }.Encrypt(encrypted, 0, 16);
        var block = new byte[frameLength - 16];
        encrypted.CopyTo(block, 0);
        return TestFrame.Plain(2, NextSerial++, block);
    }

    /// <summary>Closes with a reset instead of an orderly shutdown.</summary>
    public void Reset()
    {
        m_socket.LingerState = new LingerOption(true, 0);
        m_socket.Close();
    }

    public void Dispose() => m_socket.Dispose();
}
