using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Benchmarks.GameServer;

namespace Benchmarks.Network.Load;

/// <summary>
/// Plain sockets that each send a frame every <c>pace</c> (a game's pattern), stamped with the
/// time it was sent, and time each echo as it comes back; the same clients for every server.
/// Sending runs on a few threads of their own, the echoes are read by one awaiting loop per socket.
/// </summary>
internal sealed class PacedClients : IDisposable
{
    private const int SenderThreads = 10;

    private readonly EchoServer m_server;
    private readonly Socket[] m_sockets;
    private readonly List<double>[] m_latencies;
    private readonly Task[] m_readers;
    private volatile bool m_recording;
    private volatile bool m_stopped;
    private long m_lateTicks;

    public PacedClients(EchoServer server, int connections)
    {
        m_server = server;
        m_sockets = new Socket[connections];
        m_latencies = new List<double>[connections];
        m_readers = new Task[connections];
        for (int i = 0; i < connections; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            socket.Connect(new IPEndPoint(IPAddress.Loopback, server.Port));
            m_sockets[i] = socket;
            m_latencies[i] = new List<double>(1024);
        }

        for (int i = 0; i < connections; i++)
        {
            int index = i;
            m_readers[i] = Task.Run(() => ReadAsync(index));
        }
    }

    /// <summary>Sends for <paramref name="warmUp"/> unrecorded, then records for <paramref name="measured"/>.</summary>
    public Percentiles Run(TimeSpan pace, TimeSpan warmUp, TimeSpan measured)
    {
        var senders = new Thread[SenderThreads];
        var clock = Stopwatch.StartNew();
        for (int t = 0; t < SenderThreads; t++)
        {
            int first = t;
            senders[t] = new Thread(() => Send(first, pace, clock, warmUp + measured)) { IsBackground = true };
            senders[t].Start();
        }

        Thread.Sleep(warmUp);
        m_recording = true;
        Thread.Sleep(measured);
        m_recording = false;
        foreach (Thread sender in senders)
        {
            sender.Join();
        }

        Thread.Sleep(200);
        var all = new List<double>();
        foreach (List<double> latencies in m_latencies)
        {
            lock (latencies)
            {
                all.AddRange(latencies);
            }
        }

        return new Percentiles(all);
    }

    /// <summary>How far behind their schedule the senders fell, summed, in milliseconds (the client's own lag).</summary>
    public double SenderLagMilliseconds => Interlocked.Read(ref m_lateTicks) * 1000.0 / Stopwatch.Frequency;

    private void Send(int first, TimeSpan pace, Stopwatch clock, TimeSpan duration)
    {
        var frame = new byte[m_server.FrameLength];
        var serials = new int[m_sockets.Length];
        long paceTicks = (long)(pace.TotalSeconds * Stopwatch.Frequency);

        // The threads' turns are spread over the pace, so that sends do not come in bursts.
        long next = Stopwatch.GetTimestamp() + (paceTicks * first / SenderThreads);
        long end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        while (next < end)
        {
            long wait = next - Stopwatch.GetTimestamp();
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
            }
            else
            {
                Interlocked.Add(ref m_lateTicks, -wait);
            }

            for (int i = first; i < m_sockets.Length; i += SenderThreads)
            {
                m_server.Frame(frame, Stopwatch.GetTimestamp(), serials[i]++);
                try
                {
                    m_sockets[i].Send(frame);
                }
                catch (Exception) when (m_stopped)
                {
                    return;
                }
            }

            next += paceTicks;
        }
    }

    private async Task ReadAsync(int index)
    {
        Socket socket = m_sockets[index];
        List<double> latencies = m_latencies[index];
        var buffer = new byte[16 * 1024];
        int filled = 0;
        try
        {
            while (true)
            {
                int n = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None);
                if (n == 0)
                {
                    return;
                }

                long now = Stopwatch.GetTimestamp();
                filled += n;
                int at = 0;
                int length;
                while ((length = m_server.WholeFrame(buffer.AsSpan(at, filled - at), out long stamp)) > 0)
                {
                    if (m_recording)
                    {
                        lock (latencies)
                        {
                            latencies.Add((now - stamp) * 1000.0 / Stopwatch.Frequency);
                        }
                    }

                    at += length;
                }

                Buffer.BlockCopy(buffer, at, buffer, 0, filled - at);
                filled -= at;
            }
        }
        catch (Exception) when (m_stopped)
        {
        }
    }

    public void Dispose()
    {
        m_stopped = true;
        foreach (Socket socket in m_sockets)
        {
            socket.Dispose();
        }

        Task.WhenAll(m_readers).Wait(2000);
    }
}
