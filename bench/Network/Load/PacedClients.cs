using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Benchmarks.GameServer;

namespace Benchmarks.Network.Load;

/// <summary>
/// Plain sockets that each send a frame every <c>pace</c> (a game's pattern), stamped with the
/// time it was sent, and time each echo as it comes back; the same clients for every server.
/// Sending and reading run on a few threads of their own (reading waits in Socket.Select), so
/// that the clients take nothing from the thread pool the servers of the library and Pipelines use.
/// </summary>
internal sealed class PacedClients : IDisposable
{
    private const int SenderThreads = 10;

    private readonly EchoServer m_server;
    private readonly Socket[] m_sockets;
    private readonly List<double>[] m_latencies;
    private readonly Thread[] m_readers;
    private volatile bool m_recording;
    private volatile bool m_stopped;
    private long m_lateTicks;

    public PacedClients(EchoServer server, int connections)
    {
        m_server = server;
        m_sockets = new Socket[connections];
        m_latencies = new List<double>[connections];
        m_readers = new Thread[SenderThreads];
        for (int i = 0; i < connections; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            socket.Connect(new IPEndPoint(IPAddress.Loopback, server.Port));
            m_sockets[i] = socket;
            m_latencies[i] = new List<double>(1024);
        }

        for (int t = 0; t < SenderThreads; t++)
        {
            int first = t;
            m_readers[t] = new Thread(() => Read(first)) { IsBackground = true };
            m_readers[t].Start();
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

    // Reads the echoes of every SenderThreads-th socket from `first`, whichever are ready.
    private void Read(int first)
    {
        var mine = new List<Socket>();
        var index = new Dictionary<Socket, int>();
        for (int i = first; i < m_sockets.Length; i += SenderThreads)
        {
            mine.Add(m_sockets[i]);
            index[m_sockets[i]] = i;
        }

        var buffers = mine.Select(_ => new byte[16 * 1024]).ToArray();
        var filled = new int[mine.Count];
        var ready = new List<Socket>(mine.Count);
        try
        {
            while (!m_stopped)
            {
                ready.Clear();
                ready.AddRange(mine);
                Socket.Select(ready, null, null, 10_000);
                long now = Stopwatch.GetTimestamp();
                foreach (Socket socket in ready)
                {
                    int slot = index[socket] / SenderThreads;
                    byte[] buffer = buffers[slot];
                    int n = socket.Receive(buffer, filled[slot], buffer.Length - filled[slot], SocketFlags.None);
                    if (n == 0)
                    {
                        return;
                    }

                    int end = filled[slot] + n;
                    int at = 0;
                    int length;
                    List<double> latencies = m_latencies[index[socket]];
                    while ((length = m_server.WholeFrame(buffer.AsSpan(at, end - at), out long stamp)) > 0)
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

                    Buffer.BlockCopy(buffer, at, buffer, 0, end - at);
                    filled[slot] = end - at;
                }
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

        foreach (Thread reader in m_readers)
        {
            reader.Join(2000);
        }
    }
}
