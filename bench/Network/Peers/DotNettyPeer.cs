/*
 * Echoes length-prefixed frames over loopback TCP through DotNetty channels. The constructor binds
 * the server and then waits for each client to connect, so sends find open channels. A pipelined
 * send only queues work on the clients' event loops and returns. Echoes come back through the
 * decoder to a counting handler per client channel, whose calls to the base class's count finally
 * release the waiting benchmark thread.
 */
using System.Net;
using DotNetty.Buffers;
using DotNetty.Codecs;
using DotNetty.Transport.Bootstrapping;
using DotNetty.Transport.Channels;
using DotNetty.Transport.Channels.Sockets;

namespace Benchmarks.Network.Peers;

/// <summary>
/// DotNetty on both sides, as its echo samples build it: a length-field decoder and prepender, an
/// echo handler that writes each frame and flushes once per read; a client writes its frames from
/// its own event loop and flushes every 32 KiB.
/// </summary>
internal sealed class DotNettyPeer : EchoPeer
{
    /// <summary>
    /// Counted in frames, not bytes: 32768 / 68 rounds down to 481, so a full flush covers 32708
    /// bytes.
    /// </summary>
    private const int FlushEvery = 32 * 1024 / LengthPrefixedFrames.FrameLength;

    private readonly MultithreadEventLoopGroup m_boss = new(1);
    private readonly MultithreadEventLoopGroup m_workers = new();
    private readonly MultithreadEventLoopGroup m_clientLoops = new();
    private readonly IChannel m_bound;
    private readonly List<IChannel> m_clients = [];

    public DotNettyPeer(int connections)
        : base(connections)
    {
        // One instance serves all server channels, whereas each channel gets its own decoder,
        // which keeps partial input between reads.
        var echo = new EchoHandler();
        m_bound = new ServerBootstrap()
            .Group(m_boss, m_workers)
            .Channel<TcpServerSocketChannel>()
            .Option(ChannelOption.SoBacklog, 1024)
            .ChildOption(ChannelOption.TcpNodelay, true)
            .ChildHandler(new ActionChannelInitializer<IChannel>(channel => channel.Pipeline.AddLast(Decoder(), Prepender(), echo)))
            .BindAsync(IPAddress.Loopback, 0).GetAwaiter().GetResult();
        var client = new Bootstrap()
            .Group(m_clientLoops)
            .Channel<TcpSocketChannel>()
            .Option(ChannelOption.TcpNodelay, true)
            .Handler(new ActionChannelInitializer<IChannel>(channel => channel.Pipeline.AddLast(Decoder(), Prepender(), new CountingHandler(this))));
        var endPoint = (IPEndPoint)m_bound.LocalAddress;
        for (int i = 0; i < connections; i++)
        {
            m_clients.Add(client.ConnectAsync(new IPEndPoint(IPAddress.Loopback, endPoint.Port)).GetAwaiter().GetResult());
        }
    }

    protected override void SendPipelined(int framesPerConnection)
    {
        foreach (IChannel channel in m_clients)
        {
            // On the channel's own loop each write runs through the pipeline directly instead of
            // being queued as a separate task.
            channel.EventLoop.Execute(() =>
            {
                for (int i = 1; i <= framesPerConnection; i++)
                {
                    IByteBuffer frame = channel.Allocator.Buffer(PayloadLength);
                    frame.WriteBytes(Payload);
                    channel.WriteAsync(frame);
                    if (i % FlushEvery == 0)
                    {
                        channel.Flush();
                    }
                }

                // Sends the remainder: of 1000 frames, the 481st and 962nd trigger flushes above
                // and the last 38 leave here.
                channel.Flush();
            });
        }
    }

    private static LengthFieldBasedFrameDecoder Decoder() =>
        new(ByteOrder.LittleEndian, 1 << 16, 0, LengthPrefixedFrames.PrefixLength, 0, LengthPrefixedFrames.PrefixLength, true);

    /// <summary>
    /// The false keeps the prefix out of the length it states, 64 for a 64-byte payload, to match
    /// the decoder's zero adjustment.
    /// </summary>
    private static LengthFieldPrepender Prepender() => new(ByteOrder.LittleEndian, LengthPrefixedFrames.PrefixLength, 0, false);

    public override void Dispose()
    {
        foreach (IChannel channel in m_clients)
        {
            channel.CloseAsync().Wait(1000);
        }

        m_bound.CloseAsync().Wait(1000);
        Task.WaitAll(
            [
                m_clientLoops.ShutdownGracefullyAsync(TimeSpan.Zero, TimeSpan.FromSeconds(1)),
                m_workers.ShutdownGracefullyAsync(TimeSpan.Zero, TimeSpan.FromSeconds(1)),
                m_boss.ShutdownGracefullyAsync(TimeSpan.Zero, TimeSpan.FromSeconds(1)),
            ],
            5000);
    }

    private sealed class EchoHandler : ChannelHandlerAdapter
    {
        /// <summary>
        /// DotNetty refuses to add a handler to a second pipeline unless it declares itself
        /// sharable; this one holds no state.
        /// </summary>
        public override bool IsSharable => true;

        /// <summary>
        /// The write takes over the buffer's reference, so nothing is released here.
        /// </summary>
        public override void ChannelRead(IChannelHandlerContext context, object message) => context.WriteAsync(message);

        public override void ChannelReadComplete(IChannelHandlerContext context) => context.Flush();
    }

    /// <summary>One per channel, run by the channel's event loop only.</summary>
    private sealed class CountingHandler(DotNettyPeer peer) : ChannelHandlerAdapter
    {
        private int m_received;

        /// <summary>
        /// The message goes no further than this handler, which therefore has to release the buffer
        /// itself.
        /// </summary>
        public override void ChannelRead(IChannelHandlerContext context, object message)
        {
            ((IByteBuffer)message).Release();
            peer.Count(ref m_received, 1);
        }
    }
}
