/*
 * Runs the echo end of a load test on pipes over loopback sockets, for clients such as
 * PacedClients. The constructor starts listening, and AcceptLoopAsync keeps each connection in
 * m_accepted and starts an EchoAsync task for it. That task finds the whole frames of each read
 * with LengthPrefixedFrames and returns them unchanged, so the stamp written by Frame comes back
 * to the client that times it. Dispose stops the loops through m_stop and closes the connections.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using Benchmarks.Network.Peers;
using PipeSocket = Pipelines.Sockets.Unofficial.SocketConnection;

namespace Benchmarks.Network.Load;

/// <summary>Pipelines.Sockets.Unofficial: every whole frame of a read is copied to the output pipe, flushed once per read.</summary>
internal sealed class PipelinesEchoServer : EchoServer
{
    private readonly Socket m_listening;
    private readonly List<PipeSocket> m_accepted = [];
    private readonly CancellationTokenSource m_stop = new();

    public PipelinesEchoServer()
    {
        m_listening = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which Port reads back from the bound socket.
        m_listening.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        m_listening.Listen(4096);
        _ = Task.Run(AcceptLoopAsync);
    }

    public override string Name => PeerNames.Pipelines;

    public override int Port => ((IPEndPoint)m_listening.LocalEndPoint!).Port;

    public override int HeaderLength => LengthPrefixedFrames.PrefixLength;

    public override void Frame(Span<byte> frame, long stamp, int serial)
    {
        BinaryPrimitives.WriteInt32LittleEndian(frame, PayloadLength);
        BinaryPrimitives.WriteInt64LittleEndian(frame[HeaderLength..], stamp);
    }

    /// <summary>
    /// The prefix counts the payload alone, so a prefix of 64 gives a frame of 68 bytes.
    /// </summary>
    protected override int FrameLengthAt(ReadOnlySpan<byte> data) => HeaderLength + BinaryPrimitives.ReadInt32LittleEndian(data);

    private async Task AcceptLoopAsync()
    {
        try
        {
            while (true)
            {
                Socket accepted = await m_listening.AcceptAsync(m_stop.Token);
                PipeSocket.SetRecommendedServerOptions(accepted);
                PipeSocket server = PipeSocket.Create(accepted);
                lock (m_accepted)
                {
                    m_accepted.Add(server);
                }

                _ = Task.Run(() => EchoAsync(server));
            }
        }
        catch (Exception) when (m_stop.IsCancellationRequested)
        {
        }
    }

    private async Task EchoAsync(PipeSocket server)
    {
        PipeReader input = server.Input;
        PipeWriter output = server.Output;
        try
        {
            while (true)
            {
                ReadResult read = await input.ReadAsync(m_stop.Token);
                ReadOnlySequence<byte> buffer = read.Buffer;
                SequencePosition end = LengthPrefixedFrames.WholeFrames(buffer, out int frames);
                if (frames > 0)
                {
                    foreach (ReadOnlyMemory<byte> segment in buffer.Slice(0, end))
                    {
                        output.Write(segment.Span);
                    }
                }

                // Consumes the whole frames but marks everything as examined, so the next
                // ReadAsync waits for new bytes instead of returning the same partial frame at
                // once. With 68-byte frames, a read of 150 bytes echoes 136 and keeps 14. The copy
                // to the output must come first, as this call gives the segments back to the pipe.
                input.AdvanceTo(end, buffer.End);
                if (frames > 0)
                {
                    await output.FlushAsync(m_stop.Token);
                }

                // Tested after the echo, so that whole frames read together with the end of the
                // stream are still sent back.
                if (read.IsCompleted)
                {
                    return;
                }
            }
        }
        catch (Exception)
        {
            // The client left, or the server is disposed.
        }
    }

    public override void Dispose()
    {
        m_stop.Cancel();
        m_listening.Dispose();
        lock (m_accepted)
        {
            foreach (PipeSocket connection in m_accepted)
            {
                connection.Dispose();
            }
        }
    }
}
