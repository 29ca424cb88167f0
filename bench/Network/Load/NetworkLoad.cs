/*
 * Runs the named load cases one after another, each building its own servers, sockets and threads
 * and printing its own lines. Round trips are timed with raw sockets that speak the server's frame
 * format, while the stream and hostile cases drive the library's client and watch its send queue
 * and loss event. Callbacks and helper threads hand results back through captured locals, so a
 * case waits for them, with a time limit in most places, before it prints. MemoryWatch brackets
 * the hostile cases and must report after the connection is released.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Benchmarks.GameServer;
using Ostrel.Network;

namespace Benchmarks.Network.Load;

/// <summary>
/// Figures of the library's connections under load that a benchmark's mean cannot show, each
/// printed with the machine's load:
/// "game": the round trip (p50/p99) of 1,000 connections each sending a frame every 10 ms, to the
/// socket-loop, Pipelines and library echo servers in turn, with the same clients;
/// "flood": an honest client's round trip while 40 peers write frames as fast as they can;
/// "stream": pipelined 64-byte echoes on one connection, unpaced and paced by the send queue;
/// "hostile": a peer that never reads and a flood of ids nobody handles, time to the loss and memory.
/// Run as "network-load [game|flood|stream|hostile]... [--seconds S] [--frames N]".
/// </summary>
public static class NetworkLoad
{
    public const string Command = "network-load";

    public static bool TryRun(string[] args)
    {
        if (args is not [Command, ..])
        {
            return false;
        }

        var cases = new List<string>();
        double seconds = 5;
        long frames = 2_000_000;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The option takes the next argument as its value, so ++i also keeps that value
                // from being read as a case name.
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: cases.Add(args[i]); break;
            }
        }

        ThreadPool.GetMinThreads(out int workers, out _);
        Console.WriteLine($"{Command}: {Environment.ProcessorCount} cores, pool minimum {workers} threads");
        // With no names all four cases run. Names are checked only when reached, so a wrong one
        // throws after the cases before it have run and printed.
        foreach (string name in cases.Count == 0 ? ["game", "flood", "stream", "hostile"] : cases)
        {
            Console.WriteLine($"-- {name}, load {Load()}");
            switch (name)
            {
                case "game": GamePattern(TimeSpan.FromSeconds(seconds)); break;
                case "flood": HonestDuringFlood(TimeSpan.FromSeconds(seconds)); break;
                case "stream": Streams(frames); break;
                case "hostile": HostilePeers(); break;
                default: throw new ArgumentException($"{name} is not a case of {Command}");
            }

            Console.WriteLine($"   load after: {Load()}");
        }

        return true;
    }

    /// <summary>
    /// The file exists on Linux; elsewhere the load prints as "?" and the cases still run.
    /// </summary>
    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "?";

    /// <summary>
    /// At one frame per 10 ms, 1,000 connections offer about 100,000 frames a second. Each server
    /// is disposed before the next is made, so the stacks never compete for the machine.
    /// </summary>
    private static void GamePattern(TimeSpan measured)
    {
        const int Connections = 1000;
        double? anchor = null;
        foreach (Func<EchoServer> make in new Func<EchoServer>[] { () => new SocketLoopsEchoServer(), () => new PipelinesEchoServer(), () => new LibraryEchoServer() })
        {
            using EchoServer server = make();
            Percentiles figures;
            double lag;
            // The inner block disposes the clients before the server they talk to; the figures are
            // copied out first because they are printed afterwards.
            using (var clients = new PacedClients(server, Connections))
            {
                figures = clients.Run(TimeSpan.FromMilliseconds(10), TimeSpan.FromSeconds(2), measured);
                lag = clients.SenderLagMilliseconds;
            }

            // Set only in the first pass, so the socket loops must stay first in the array. Their
            // own ratio prints as 1.00; a later p99 of 3 ms against 2 ms prints as 1.50.
            anchor ??= figures.P99;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "   {0,-20} {1}; p99 {2:F2} x the socket loops'; senders behind schedule {3:F0} ms in all",
                server.Name, figures, figures.P99 / anchor, lag));
        }
    }

    /// <summary>
    /// Measures the same socket twice, before and during the flood, so the two printed lines differ
    /// only by the flooders' presence.
    /// </summary>
    private static void HonestDuringFlood(TimeSpan measured)
    {
        const int Flooders = 40;
        using var server = new LibraryEchoServer();
        using var honest = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        honest.Connect(IPAddress.Loopback, server.Port);
        var (quiet, quietRounds) = RoundTrips(honest, server, measured);
        Console.WriteLine($"   quiet:  {quiet}, {quietRounds / measured.TotalSeconds:N0} round trips a second");

        using var stop = new CancellationTokenSource();
        var threads = new List<Thread>();
        long written = 0;
        for (int i = 0; i < Flooders; i++)
        {
            var thread = new Thread(() => Flood(server.Port, ref written, stop.Token)) { IsBackground = true };
            threads.Add(thread);
            thread.Start();
        }

        // Half a second lets the flooders connect and fill their sockets before the timing starts.
        Thread.Sleep(500);
        var (flooded, floodedRounds) = RoundTrips(honest, server, measured);
        // Read before the stop, so the total covers the head start and the measured time, but not
        // the writes finished while the threads wind down.
        long flood = Interlocked.Read(ref written);
        stop.Cancel();
        foreach (Thread thread in threads)
        {
            thread.Join();
        }

        Console.WriteLine($"   {Flooders} flooders: {flooded}, {floodedRounds / measured.TotalSeconds:N0} round trips a second; the flooders wrote {flood / (1 << 20):N0} MiB");
    }

    /// <summary>
    /// Keeps one frame in flight: the next is sent only when the whole echo is back. The rate is
    /// therefore bounded by the latency, and a round begun before the deadline is still finished
    /// and counted.
    /// </summary>
    private static (Percentiles Figures, int Rounds) RoundTrips(Socket socket, EchoServer server, TimeSpan duration)
    {
        var frame = new byte[server.FrameLength];
        var echo = new byte[server.FrameLength];
        var latencies = new List<double>();
        int serial = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < duration)
        {
            long start = Stopwatch.GetTimestamp();
            server.Frame(frame, start, serial++);
            socket.Send(frame);
            int filled = 0;
            // TCP may deliver an echo in pieces, so reading goes on until a full frame is in;
            // otherwise the rest would be taken for the next echo.
            while (filled < echo.Length)
            {
                filled += socket.Receive(echo, filled, echo.Length - filled, SocketFlags.None);
            }

            // Ticks to milliseconds: at a frequency of 1,000,000,000, a difference of 250,000
            // ticks gives 0.25.
            latencies.Add((Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency);
        }

        return (new Percentiles(latencies), latencies.Count);
    }

    // Frames of a header alone with an id nobody handles, written as fast as the socket takes them.
    private static void Flood(int port, ref long written, CancellationToken stop)
    {
        byte[] frames = new byte[64 * 1024];
        // Fills the buffer with 65,536 / 16 = 4,096 header-only frames. Length at offset 2 and id
        // at offset 4 follow LibraryEchoServer.Frame; a length of 16 means no payload.
        for (int at = 0; at < frames.Length; at += 16)
        {
            BitConverter.TryWriteBytes(frames.AsSpan(at + 2), (short)16);
            BitConverter.TryWriteBytes(frames.AsSpan(at + 4), 11);
        }

        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, port);
        // Without a timeout a send to a full socket could block for good and never see the stop;
        // with it the token is checked again after about 200 ms.
        socket.SendTimeout = 200;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // All flooder threads add to the same total, hence the interlocked add.
                Interlocked.Add(ref written, socket.Send(frames));
            }
            catch (SocketException)
            {
            }
        }
    }

    /// <summary>
    /// Sends all frames without waiting for echoes, first unpaced, then paced. The default
    /// 2,000,000 frames of 16 + 64 bytes are 160 MB in each direction.
    /// </summary>
    private static void Streams(long frames)
    {
        foreach (bool paced in new[] { false, true })
        {
            using var server = new LibraryEchoServer();
            long echoes = 0;
            var reactor = new PacketReactor();
            reactor.RegisterHandler(LibraryEchoServer.DataId, (reader, state) => Interlocked.Increment(ref echoes));
            var client = new TcpConnection { Reactor = reactor };
            // Set by the loss callback; a value ends both the sending loop and the wait for
            // echoes, and is appended to the printed line.
            string? lost = null;
            client.ConnectionLost += (args, error, state) => lost = $"{error.ErrorType}: {error.Description}";
            using var connected = new ManualResetEventSlim();
            client.Connected += (args, state) => connected.Set();
            client.Connect("127.0.0.1", server.Port);
            connected.Wait();

            long peak = 0;
            Packet packet = Packet.Create();
            var clock = Stopwatch.StartNew();
            for (long i = 0; i < frames && lost == null; i++)
            {
                // Sampled once before each send, so the printed peak is the largest of these
                // samples; growth after the last send is not seen.
                long queued = client.QueuedSendBytes;
                peak = Math.Max(peak, queued);
                // Pacing starts above the soft limit and resumes below half of it, so the sender
                // refills in long runs instead of stopping at every frame near the limit.
                if (paced && queued > client.SendQueueLimit)
                {
                    client.WaitForSendQueueBelowAsync(client.SendQueueLimit / 2).AsTask().Wait();
                }

                // The same packet is refilled for every frame, so it must be reset before each
                // write; it is released once after the loop.
                packet.Reset(LibraryEchoServer.DataId, true);
                for (int word = 0; word < EchoServer.PayloadLength; word += sizeof(long))
                {
                    packet.Writer.Write(i);
                }

                client.SendPacket(packet, false);
            }

            // Sending ends well before the last echo, so the clock runs on until all are back. On
            // a loss or after 600 s the line shows the smaller count, and the rate is taken from
            // that count.
            SpinWait.SpinUntil(() => Interlocked.Read(ref echoes) == frames || lost != null, TimeSpan.FromSeconds(600));
            double elapsed = clock.Elapsed.TotalSeconds;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "   {0} {1:N0} frames: {2:N0} echoes in {3:F2} s ({4:N0} a second), largest queue {5:N0} bytes (soft limit {6:N0}, hard {7:N0}){8}",
                paced ? "paced  " : "unpaced", frames, Interlocked.Read(ref echoes), elapsed, Interlocked.Read(ref echoes) / elapsed, peak,
                client.SendQueueLimit, client.SendQueueHardLimit, lost == null ? "" : "; lost: " + lost));
            packet.Release();
            client.Release();
        }
    }

    private static void HostilePeers()
    {
        NeverReads(paced: false);
        NeverReads(paced: true);
        UnknownIdFlood();
    }

    /// <summary>
    /// The listening side accepts but never receives, so once the socket buffers are full,
    /// everything sent stays in the client's queue. The loop ends at the loss or after 60 s.
    /// </summary>
    private static void NeverReads(bool paced)
    {
        using var listening = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listening.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listening.Listen(1);
        var client = new TcpConnection();
        string? lost = null;
        var lostAt = new ManualResetEventSlim();
        client.ConnectionLost += (args, error, state) =>
        {
            lost = $"{error.ErrorType}";
            lostAt.Set();
        };
        client.Connect("127.0.0.1", ((IPEndPoint)listening.LocalEndPoint!).Port);
        using Socket peer = listening.Accept();
        // Accept can return before the client has handled its own side of the connect, so sending
        // waits until it reports being connected.
        SpinWait.SpinUntil(() => client.IsConnected, 5000);

        using var memory = new MemoryWatch();
        var clock = Stopwatch.StartNew();
        var payload = new byte[16000];
        while (!lostAt.IsSet && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (paced && client.QueuedSendBytes > client.SendQueueLimit)
            {
                // The queue may never drain here, so the wait is cut to 100 ms and the loop
                // condition is checked again; an open wait could outlast the 60 s.
                client.WaitForSendQueueBelowAsync(client.SendQueueLimit / 2).AsTask().Wait(100);
                continue;
            }

            var packet = new Packet(10, 0);
            packet.Writer.Write(payload);
            client.SendPacket(packet);
        }

        // Returns at once if the loss is already known. Otherwise a late report gets 5 s more,
        // which count in the printed time, so "not lost" shows about 65 s.
        lostAt.Wait(TimeSpan.FromSeconds(5));
        double seconds = clock.Elapsed.TotalSeconds;
        // Released before Report runs, so that the memory figure left over is what remains without
        // the connection's queue.
        client.Release();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "   peer that never reads, sender {0}: {1} after {2:F2} s; {3}",
            paced ? "paced by the queue" : "unpaced", lost ?? "not lost", seconds, memory.Report()));
    }

    /// <summary>
    /// The reverse of NeverReads: the raw peer writes and the library client receives, with an
    /// empty reactor and callbacks driven by Update from this thread.
    /// </summary>
    private static void UnknownIdFlood()
    {
        using var listening = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listening.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listening.Listen(1);
        var client = new TcpConnection { UseAsyncNetCallBack = false, Reactor = new PacketReactor() };
        string? lost = null;
        bool connected = false;
        client.Connected += (args, state) => connected = true;
        client.ConnectionLost += (args, error, state) => lost = $"{error.ErrorType}";
        client.Connect("127.0.0.1", ((IPEndPoint)listening.LocalEndPoint!).Port);
        using Socket peer = listening.Accept();
        // Update is called inside the condition because this thread is the one that pumps the
        // client; merely waiting for the flag would leave the callback undelivered.
        SpinWait.SpinUntil(() => { client.Update(null); return connected; }, 5000);

        // Frames of 1,000 bytes with an id nobody handles; the owner's loop runs every 16 ms.
        var frames = new byte[1000 * 64];
        // 64 frames of 1,000 bytes go out per send, each with its length at offset 2 and id at
        // offset 4; the rest stays zero.
        for (int at = 0; at < frames.Length; at += 1000)
        {
            BitConverter.TryWriteBytes(frames.AsSpan(at + 2), (short)1000);
            BitConverter.TryWriteBytes(frames.AsSpan(at + 4), 77);
        }

        using var memory = new MemoryWatch();
        var clock = Stopwatch.StartNew();
        // Sends from its own thread because a blocking send would hold up the Update loop. It ends
        // at 30 s, or earlier when the closed connection makes a send throw.
        var flooder = new Thread(() =>
        {
            try
            {
                while (clock.Elapsed < TimeSpan.FromSeconds(30))
                {
                    peer.Send(frames);
                }
            }
            catch (SocketException)
            {
            }
        }) { IsBackground = true };
        flooder.Start();
        // The loss is noticed between updates, so the printed time is coarse by a sleep of 16 ms
        // or somewhat more.
        while (lost == null && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            client.Update(null);
            Thread.Sleep(16);
        }

        double seconds = clock.Elapsed.TotalSeconds;
        flooder.Join();
        client.Release();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "   flood of unhandled ids, queued delivery: {0} after {1:F2} s; {2}",
            lost ?? "not lost", seconds, memory.Report()));
    }

    /// <summary>Samples the managed heap and the resident set while it lives; reports their peaks over the start and what is left after.</summary>
    private sealed class MemoryWatch : IDisposable
    {
        private readonly long m_managedBefore;
        private readonly long m_residentBefore;
        private readonly Thread m_sampler;
        /// <summary>
        /// Only the sampler writes the peaks and Report reads them after joining it, so they need
        /// no lock.
        /// </summary>
        private long m_managedPeak;
        private long m_residentPeak;
        /// <summary>
        /// Volatile so that the sampler's loop sees the stop set by another thread.
        /// </summary>
        private volatile bool m_done;

        public MemoryWatch()
        {
            // Collecting before the baseline keeps garbage of earlier cases out of it; if that
            // were freed later, the growth would look too small.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            m_managedBefore = GC.GetTotalMemory(true);
            m_residentBefore = Environment.WorkingSet;
            m_sampler = new Thread(() =>
            {
                while (!m_done)
                {
                    m_managedPeak = Math.Max(m_managedPeak, GC.GetTotalMemory(false));
                    m_residentPeak = Math.Max(m_residentPeak, Environment.WorkingSet);
                    // Samples are about 2 ms apart or more, so a shorter spike can be missed and
                    // the peaks are lower bounds.
                    Thread.Sleep(2);
                }
            }) { IsBackground = true };
            m_sampler.Start();
        }

        public string Report()
        {
            // The sampler is stopped and joined first, so the peaks are final before they are
            // read. A second call would find the thread already ended and only measure the
            // remainder again.
            m_done = true;
            m_sampler.Join();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // Measured after a full collection, so it counts live objects only; it can be negative
            // when less is alive than at the start.
            long after = GC.GetTotalMemory(true) - m_managedBefore;
            return string.Format(CultureInfo.InvariantCulture, "peak {0:F1} MB managed, {1:F1} MB resident over the start; {2:F1} MB managed left after release",
                (m_managedPeak - m_managedBefore) / 1e6, (m_residentPeak - m_residentBefore) / 1e6, after / 1e6);
        }

        /// <summary>
        /// Only signals the sampler, without joining it; after Report this changes nothing, and if
        /// a case throws first it still ends the thread.
        /// </summary>
        public void Dispose() => m_done = true;
    }
}
