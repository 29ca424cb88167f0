/*
 * Echoes length-prefixed frames between pairs of pipe-backed sockets on loopback. The constructor
 * connects the pairs and starts two long-running loops for each: one returns frames on the server
 * side, the other counts them on the client side. A pipelined send starts one writer task per
 * client and waits for them, while the counting loops drain the echoes and report through the base
 * class's count. The loops outlive single operations and end when disposal cancels their shared
 * token or their input completes.
 */
using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using PipeSocket = Pipelines.Sockets.Unofficial.SocketConnection;

namespace Benchmarks.Network.Peers;

/// <summary>
/// Pipelines.Sockets.Unofficial on both sides: the echo copies every whole frame of a read into its
/// output pipe and flushes once per read; a client writes its frames into its pipe and flushes every 32 KiB.
/// </summary>
internal sealed class PipelinesPeer : EchoPeer
{
    /// <summary>
    /// Counted in bytes and tested after each whole frame, so a flush comes after 482 frames, or
    /// 32776 bytes.
    /// </summary>
    private const int FlushEvery = 32 * 1024;

    private readonly Socket m_listening;
    private readonly List<PipeSocket> m_clients = [];
    private readonly List<PipeSocket> m_servers = [];
    private readonly List<Task> m_loops = [];
    private readonly CancellationTokenSource m_stop = new();

    public PipelinesPeer(int connections)
        : base(connections)
    {
        m_listening = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        m_listening.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        m_listening.Listen(connections);
        for (int i = 0; i < connections; i++)
        {
            // The connection completes through the listen backlog before it is accepted; taking
            // one at a time pairs each client with its own server socket.
            PipeSocket client = PipeSocket.ConnectAsync(m_listening.LocalEndPoint!).GetAwaiter().GetResult();
            Socket accepted = m_listening.Accept();
            PipeSocket.SetRecommendedServerOptions(accepted);
            PipeSocket server = PipeSocket.Create(accepted);
            m_clients.Add(client);
            m_servers.Add(server);
            m_loops.Add(Task.Run(() => EchoAsync(server)));
            m_loops.Add(Task.Run(() => CountAsync(client)));
        }
    }

    protected override void SendPipelined(int framesPerConnection)
    {
        var senders = new Task[Connections];
        for (int i = 0; i < Connections; i++)
        {
            PipeWriter output = m_clients[i].Output;
            senders[i] = Task.Run(() => SendAsync(output, framesPerConnection));
        }

        // A pipe writer allows one user at a time, so the tasks must finish before another
        // operation may write to the same pipes.
        Task.WaitAll(senders);
    }

    private async Task SendAsync(PipeWriter output, int frames)
    {
        int unflushed = 0;
        for (int i = 0; i < frames; i++)
        {
            // The span may be longer than asked for; only the bytes passed to Advance become part
            // of the output.
            Span<byte> frame = output.GetSpan(LengthPrefixedFrames.FrameLength);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(frame, PayloadLength);
            Payload.CopyTo(frame[LengthPrefixedFrames.PrefixLength..]);
            output.Advance(LengthPrefixedFrames.FrameLength);
            unflushed += LengthPrefixedFrames.FrameLength;
            if (unflushed >= FlushEvery)
            {
                // Waits here when the pipe holds too much unsent data, which keeps a fast sender
                // from buffering without limit.
                await output.FlushAsync();
                unflushed = 0;
            }
        }

        await output.FlushAsync();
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
                var buffer = read.Buffer;
                SequencePosition end = LengthPrefixedFrames.WholeFrames(buffer, out int frames);
                if (frames > 0)
                {
                    // Copying has to come before AdvanceTo, which gives the consumed memory back
                    // to the pipe.
                    foreach (ReadOnlyMemory<byte> segment in buffer.Slice(0, end))
                    {
                        output.Write(segment.Span);
                    }
                }

                // Consumes the whole frames but marks everything as examined, so the next read
                // waits for new bytes. With 150 bytes buffered, 136 (two frames) are consumed and
                // 14 stay for the next read.
                input.AdvanceTo(end, buffer.End);
                if (frames > 0)
                {
                    await output.FlushAsync(m_stop.Token);
                }

                // Tested last, so that whole frames delivered with the final read are still
                // echoed.
                if (read.IsCompleted)
                {
                    return;
                }
            }
        }
        catch (Exception) when (m_stop.IsCancellationRequested)
        {
        }
    }

    private async Task CountAsync(PipeSocket client)
    {
        PipeReader input = client.Input;
        int received = 0;
        try
        {
            while (true)
            {
                ReadResult read = await input.ReadAsync(m_stop.Token);
                var buffer = read.Buffer;
                SequencePosition end = LengthPrefixedFrames.WholeFrames(buffer, out int frames);
                input.AdvanceTo(end, buffer.End);
                // The count carries over between reads: with 1000 frames expected, reads of 600
                // and 400 report once, on the second.
                Count(ref received, frames);
                if (read.IsCompleted)
                {
                    return;
                }
            }
        }
        catch (Exception) when (m_stop.IsCancellationRequested)
        {
        }
    }

    public override void Dispose()
    {
        // Cancelling first makes the loops' exception filters accept the errors that disposing
        // their connections may raise.
        m_stop.Cancel();
        foreach (PipeSocket connection in m_clients.Concat(m_servers))
        {
            connection.Dispose();
        }

        m_listening.Dispose();
        Task.WhenAll(m_loops).Wait(1000);
    }
}
