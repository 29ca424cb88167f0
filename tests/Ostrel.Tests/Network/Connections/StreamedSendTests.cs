using System.Collections.Concurrent;
using Ostrel.Network;

namespace Ostrel.Tests.Network.Connections;

/// <summary>
/// Streams of frames over one connection from several threads at once, with small and large send
/// blocks, answered by the listener's handlers during its receives: every frame must arrive once,
/// intact and in its thread's order, and the numbering must stay unbroken (a secure peer closes on
/// a gap), also after the same client object connected again while its sends were still queued.
/// </summary>
[Trait("Category", "Load")]
[Collection(NetworkTestCollection.Name)]
public sealed class StreamedSendTests
{
    private const int DataId = 300;
    private const int EchoId = 301;
    private static readonly TimeSpan StreamLimit = TimeSpan.FromSeconds(90);

    [Theory]
    [InlineData(true, true, 1, 32768)]
    [InlineData(true, true, 4, 32768)]
    [InlineData(true, true, 4, 64)]
    [InlineData(true, true, 3, 17)]
    [InlineData(true, true, 2, 1000)]
    [InlineData(false, true, 4, 64)]
    [InlineData(false, true, 3, 32768)]
    [InlineData(true, false, 4, 64)]
    [InlineData(true, false, 3, 32768)]
    public void ConcurrentStreamsArriveIntactInOrderAndTheirAnswersComeBack(bool secure, bool async, int threads, int blockSize)
    {
        const int framesPerThread = 3000;
        var check = new StreamCheck(threads);
        using var server = new TestServer(secure: secure, async: async, reactor: check.EchoingReactor);
        var answers = new StreamCheck(threads);
        var client = new BlockSizedConnection(blockSize) { Reactor = answers.Reactor, UseAsyncNetCallBack = async };
        Action? pump = async ? null : () =>
        {
            server.Listener.Update(null);
            foreach (TestServer.Announced a in server.Accepted)
            {
                a.Connection.Update(null);
            }

            client.Update(null);
        };

        try
        {
            client.Connect("127.0.0.1", server.Port, secure);
            Wait.Until(() => client.IsConnected && server.Count == 1, "connected", pump);

            RunSenders(threads, stream =>
            {
                for (int i = 0; i < framesPerThread; i++)
                {
                    client.SendPacket(StreamCheck.Frame(DataId, stream, i));
                }
            }, pump);

            // A frame in the wrong key or out of its place makes the peer close, which ends the wait.
            TcpConnection accepted = server.Single().Connection;
            Func<bool> closed = () => !client.IsConnected || !accepted.IsConnected;
            Wait.Until(() => check.Count == threads * framesPerThread || check.Failed || closed(), "every frame at the listener", pump, StreamLimit);
            Wait.Until(() => answers.Count == threads * framesPerThread || answers.Failed || closed(), "every answer at the client", pump, StreamLimit);
            check.AssertComplete(framesPerThread);
            answers.AssertComplete(framesPerThread);
            Assert.True(client.IsConnected);
            Assert.True(accepted.IsConnected);
            Assert.Equal(0, client.QueuedBytes);
        }
        finally
        {
            client.Release();
        }
    }

    /// <summary>
    /// Raw byte sends share the queue with framed sends: a thread's raw frames (whole, or in two
    /// pieces when it is the only sender) keep their place among its framed ones.
    /// </summary>
    [Theory]
    [InlineData(3, 17, false)]
    [InlineData(3, 64, false)]
    [InlineData(3, 32768, false)]
    [InlineData(1, 64, true)]
    [InlineData(1, 32768, true)]
    public void RawSendsKeepTheirPlaceAmongFramedSends(int threads, int blockSize, bool inPieces)
    {
        const int framesPerThread = 3000;
        var check = new StreamCheck(threads);
        using var server = new TestServer(secure: false, reactor: check.Reactor);
        var client = new BlockSizedConnection(blockSize);
        try
        {
            client.Connect("127.0.0.1", server.Port);
            Wait.Until(() => client.IsConnected && server.Count == 1, "connected");

            RunSenders(threads, stream =>
            {
                for (int i = 0; i < framesPerThread; i++)
                {
                    Packet packet = StreamCheck.Frame(DataId, stream, i);
                    if (i % 2 == 0)
                    {
                        client.SendPacket(packet);
                        continue;
                    }

                    byte[] raw = TestFrame.Plain(DataId, 0, packet.Writer.ToArray());
                    if (inPieces)
                    {
                        client.Send(raw[..5]);
                        client.Send(raw[5..]);
                    }
                    else
                    {
                        client.Send(raw);
                    }
                }
            });

            TcpConnection accepted = server.Single().Connection;
            Wait.Until(() => check.Count == threads * framesPerThread || check.Failed || !accepted.IsConnected, "every frame at the listener", limit: StreamLimit);
            check.AssertComplete(framesPerThread);
            Assert.True(accepted.IsConnected);
        }
        finally
        {
            client.Release();
        }
    }

    /// <summary>
    /// The client connects again right after a burst, while its frames still wait in the queue and
    /// its look may be on its way; the next connection starts numbering afresh and sends everything.
    /// </summary>
    [Theory]
    [InlineData(true, 32768)]
    [InlineData(true, 64)]
    [InlineData(false, 64)]
    public void ConnectingAgainDuringAStreamLeavesTheNextConnectionWorking(bool secure, int blockSize)
    {
        const int rounds = 30;
        const int burst = 2000;
        var checks = new ConcurrentQueue<StreamCheck>();
        var current = new StreamCheck(1);
        checks.Enqueue(current);
        using var server = new TestServer(secure: secure);
        server.Listener.Accepted += (args, state) => ((TcpConnection)args.Client).Reactor = Volatile.Read(ref current).Reactor;
        var client = new BlockSizedConnection(blockSize);
        EventLog events = EventLog.Attach(client);
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                if (round > 0)
                {
                    Volatile.Write(ref current, new StreamCheck(1));
                    checks.Enqueue(current);
                }

                client.Connect("127.0.0.1", server.Port, secure);
                Wait.Until(() => client.IsConnected && server.Count == round + 1, "connection " + round);
                StreamCheck check = Volatile.Read(ref current);

                // The last burst is awaited; the others are cut short by the next connect.
                for (int i = 0; i < burst; i++)
                {
                    client.SendPacket(StreamCheck.Frame(DataId, 0, i));
                }

                if (round == rounds - 1)
                {
                    Wait.Until(() => check.Count == burst || check.Failed || !client.IsConnected, "the last burst", limit: StreamLimit);
                    check.AssertComplete(burst);
                }
                else
                {
                    check.AssertPrefix();
                }
            }

            Assert.True(client.IsConnected);

            // A close by the caller raises nothing; the connection was never lost.
            Assert.All(events.Kinds(), kind => Assert.Equal("Connected", kind));
            Assert.All(checks, check => check.AssertPrefix());
        }
        finally
        {
            client.Release();
        }
    }

    /// <summary>Runs <paramref name="send"/> on as many threads at once; in queued delivery <paramref name="pump"/> delivers meanwhile.</summary>
    private static void RunSenders(int threads, Action<int> send, Action? pump = null)
    {
        using var start = new Barrier(threads);
        var senders = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            int stream = t;
            senders[t] = new Thread(() =>
            {
                start.SignalAndWait();
                send(stream);
            });
            senders[t].Start();
        }

        Wait.Until(() => senders.All(sender => !sender.IsAlive), "the senders", pump, StreamLimit);
    }

    /// <summary>A client whose send queue has blocks of its own size, so other tests keep the shared size.</summary>
    internal sealed class BlockSizedConnection : TcpConnection
    {
        public BlockSizedConnection(int blockSize)
        {
            var pool = new BufferPool("test", 2, blockSize);
            pool.Free();
            m_SendQueue = new SendQueue(pool);
        }

        public long QueuedBytes => m_SendQueue?.QueuedBytes ?? 0;
    }

    /// <summary>
    /// Checks numbered frames as they arrive: per stream, the numbers count up from 0 without a gap
    /// and each payload is the one its number makes. Optionally answers every frame from the handler.
    /// </summary>
    internal sealed class StreamCheck
    {
        private readonly int[] m_next;
        private readonly object m_lock = new();
        private int m_count;
        private string? m_failure;

        public StreamCheck(int streams)
        {
            m_next = new int[streams];
            Reactor.RegisterHandler(DataId, (reader, state) => Record(reader));
            Reactor.RegisterHandler(EchoId, (reader, state) => Record(reader));
            EchoingReactor.RegisterHandler(DataId, (reader, state) =>
            {
                (int stream, int number) = Record(reader);
                if (stream >= 0)
                {
                    ((TcpConnection)reader.Client!).SendPacket(Frame(EchoId, stream, number));
                }
            });
        }

        public PacketReactor Reactor { get; } = new();

        public PacketReactor EchoingReactor { get; } = new();

        public int Count => Volatile.Read(ref m_count);

        public bool Failed => Volatile.Read(ref m_failure) != null;

        /// <summary>A frame whose payload length and bytes follow from its stream and number.</summary>
        public static Packet Frame(int id, int stream, int number)
        {
            var packet = new Packet(id, true);
            packet.Writer.Write(stream);
            packet.Writer.Write(number);
            int filler = FillerLength(number);
            for (int i = 0; i < filler; i++)
            {
                packet.Writer.Write(FillerByte(stream, number, i));
            }

            return packet;
        }

        public void AssertComplete(int perStream)
        {
            Assert.Null(m_failure);
            Assert.All(m_next, next => Assert.Equal(perStream, next));
        }

        public void AssertPrefix() => Assert.Null(m_failure);

        // Mostly short frames, now and then one longer than small blocks and one near the largest.
        internal static int FillerLength(int number) => number % 97 == 5 ? 20000 + number % 7 : number % 13 == 0 ? 700 + number % 300 : number % 57;

        internal static byte FillerByte(int stream, int number, int i) => unchecked((byte)((stream * 31) + (number * 7) + i));

        private (int Stream, int Number) Record(PacketReader reader)
        {
            int stream = reader.ReadInt32();
            int number = reader.ReadInt32();
            byte[] filler = reader.ReadLeftBuffer() ?? [];
            lock (m_lock)
            {
                if (m_failure != null)
                {
                    return (-1, -1);
                }

                if ((uint)stream >= (uint)m_next.Length || number != m_next[stream])
                {
                    m_failure = $"stream {stream}: got number {number}, expected {((uint)stream < (uint)m_next.Length ? m_next[stream] : -1)}";
                    return (-1, -1);
                }

                int expectedLength = FillerLength(number);
                bool intact = filler.Length == expectedLength;
                for (int i = 0; intact && i < filler.Length; i++)
                {
                    intact = filler[i] == FillerByte(stream, number, i);
                }

                if (!intact)
                {
                    m_failure = $"stream {stream}: frame {number} arrived with wrong bytes";
                    return (-1, -1);
                }

                m_next[stream]++;
                m_count++;
                return (stream, number);
            }
        }
    }
}
