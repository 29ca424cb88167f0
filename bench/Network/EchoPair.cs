using System.Net;
using System.Net.Sockets;
using Ostrel.Crypto;
using Ostrel.Network;
using TcpListener = Ostrel.Network.TcpListener;

namespace Benchmarks.Network;

/// <summary>
/// A secure library client and a secure library listener on loopback whose accepted connection
/// sends every data frame straight back; the client counts the echoes.
/// </summary>
internal sealed class LibraryEchoPair : IDisposable
{
    public const int DataId = 300;

    private readonly TcpListener m_listener = new(true);
    private readonly ManualResetEventSlim m_done = new();
    private TcpConnection? m_server;
    private int m_echoes;
    private int m_target;

    public LibraryEchoPair()
    {
        var serverReactor = new PacketReactor();
        serverReactor.RegisterHandler(DataId, Echo);
        var connected = new ManualResetEventSlim();
        m_listener.Accepted += (args, state) =>
        {
            m_server = (TcpConnection)args.Client;
            m_server.Reactor = serverReactor;
        };
        m_listener.Listen(0);
        int port = m_listener.LocalEndPoint!.Port;

        var clientReactor = new PacketReactor();
        clientReactor.RegisterHandler(DataId, OnEcho);
        Client = new TcpConnection { Reactor = clientReactor };
        Client.Connected += (args, state) => connected.Set();
        Client.Connect("127.0.0.1", port, true);
        if (!connected.Wait(TimeSpan.FromSeconds(10)) || !SpinWait.SpinUntil(() => m_server != null, 10000))
        {
            throw new InvalidOperationException("the echo pair did not connect");
        }
    }

    public TcpConnection Client { get; }

    /// <summary>Sends <paramref name="count"/> frames back to back and waits for all their echoes.</summary>
    public void Pipeline(int count, byte[] payload)
    {
        m_done.Reset();
        Volatile.Write(ref m_echoes, 0);
        Volatile.Write(ref m_target, count);
        for (int i = 0; i < count; i++)
        {
            Client.SendPacket(PacketOf(payload));
        }

        m_done.Wait();
    }

    private static Packet PacketOf(byte[] payload)
    {
        var packet = new Packet(DataId, true);
        packet.Writer.Write(payload);
        return packet;
    }

    private void Echo(PacketReader reader, object? state) => m_server!.SendPacket(PacketOf(reader.ReadLeftBuffer()!));

    private void OnEcho(PacketReader reader, object? state)
    {
        if (Interlocked.Increment(ref m_echoes) == Volatile.Read(ref m_target))
        {
            m_done.Set();
        }
    }

    public void Dispose()
    {
        Client.Release();
        m_server?.Release();
        m_listener.Release();
    }
}

/// <summary>
/// The anchor: the same byte stream (the library's encrypted frames, made once) over plain blocking
/// sockets. The client sends one frame per call; an echo thread sends each whole frame back with one
/// call, as the library's echo does.
/// </summary>
internal sealed class RawSocketEchoPair : IDisposable
{
    private readonly Socket m_listening;
    private readonly Socket m_client;
    private readonly Socket m_server;
    private readonly Thread m_echo;
    private readonly byte[] m_receive = new byte[64 * 1024];
    private readonly byte[] m_drain = new byte[64 * 1024];

    public RawSocketEchoPair(int frameLength)
    {
        FrameLength = frameLength;
        m_listening = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        m_listening.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        m_listening.Listen(1);
        m_client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        m_client.Connect(m_listening.LocalEndPoint!);
        m_server = m_listening.Accept();
        m_server.NoDelay = true;
        m_echo = new Thread(EchoLoop) { IsBackground = true };
        m_echo.Start();
    }

    public int FrameLength { get; }

    /// <summary>Sends <paramref name="count"/> copies of <paramref name="frame"/> while a reader thread takes the echoes.</summary>
    public void Pipeline(int count, byte[] frame)
    {
        long expected = (long)count * FrameLength;
        var reader = new Thread(() => Drain(expected));
        reader.Start();
        for (int i = 0; i < count; i++)
        {
            m_client.Send(frame, 0, FrameLength, SocketFlags.None);
        }

        reader.Join();
    }

    /// <summary>One frame out, its echo back.</summary>
    public void RoundTrip(byte[] frame)
    {
        m_client.Send(frame, 0, FrameLength, SocketFlags.None);
        Drain(FrameLength);
    }

    private void Drain(long expected)
    {
        long received = 0;
        while (received < expected)
        {
            received += m_client.Receive(m_drain, 0, (int)Math.Min(m_drain.Length, expected - received), SocketFlags.None);
        }
    }

    private void EchoLoop()
    {
        int filled = 0;
        try
        {
            while (true)
            {
                int n = m_server.Receive(m_receive, filled, m_receive.Length - filled, SocketFlags.None);
                if (n == 0)
                {
                    return;
                }

                filled += n;
                int position = 0;
                while (filled - position >= FrameLength)
                {
                    m_server.Send(m_receive, position, FrameLength, SocketFlags.None);
                    position += FrameLength;
                }

                Buffer.BlockCopy(m_receive, position, m_receive, 0, filled - position);
                filled -= position;
            }
        }
        catch (SocketException)
        {
            // Closed by Dispose.
        }
        catch (ObjectDisposedException)
        {
            // Closed by Dispose.
        }
    }

    /// <summary>An encrypted 64-byte-payload frame as the library puts it on the wire.</summary>
    public static byte[] EncryptedFrame(byte[] payload)
    {
        var packet = new Packet(LibraryEchoPair.DataId, true);
        packet.Writer.Write(payload);
        byte[] frame = packet.ToArray().AsSpan(0, packet.Length).ToArray();
        var cipher = new TeaEncryption();
        cipher.GenericKey();
        cipher.Encrypt(frame, 4, frame.Length - 4);
        frame[0] |= (byte)PacketFlag.Encrypted;
        return frame;
    }

    public void Dispose()
    {
        m_client.Dispose();
        m_server.Dispose();
        m_listening.Dispose();
        m_echo.Join(1000);
    }
}
