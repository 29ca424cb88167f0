/*
 * Checks that the library's meter moves when real loopback connections accept, send, receive, fail
 * and close. A test usually takes one Collect before it acts, drives the traffic, then takes more
 * and compares them through Rise. Collect builds a short-lived MeterListener for each reading,
 * since the observable instruments report only when asked. Handshake durations are pushed at the
 * moment they are recorded, so HandshakeRecorder has to be listening before the connection is
 * made. The meter sums over the whole process, which is why the figures are lower bounds and are
 * polled with Wait.Until where another thread moves them.
 */
using System.Diagnostics.Metrics;
using System.Net;
using System.Net.Sockets;
using Ostrel.Network;
using Ostrel.Tests.Network.Connections;

namespace Ostrel.Tests.Network.Diagnostics;

/// <summary>
/// The meter "Ostrel.Network" collected by a MeterListener around real loopback connections. The
/// counters are process-wide and other test classes open connections at the same time, so the
/// figures are checked as rises of at least what these connections did.
/// </summary>
[Collection(NetworkTestCollection.Name)]
public class NetworkMetricsTests
{
    /// <summary>
    /// Tag values of the error counter. Collect turns each into a key such as
    /// "ostrel.network.errors/send_failed", and the first test needs every one of them to be
    /// reported, whatever its value.
    /// </summary>
    private static readonly string[] ErrorTypes =
        ["connecting_failed", "send_failed", "receive_failed", "connection_lost", "send_queue_full", "receive_queue_full", "accept_failed", "connection_refused"];

    [Fact]
    public void Accepted_connections_and_completed_receives_show_in_the_meter_as_the_counters_move()
    {
        using var server = new TestServer(secure: false, reactor: new PacketLog(10).Reactor);
        // Taken before the peer connects, so the accept and the receive both fall between the two
        // readings.
        var before = Collect();
        using (RawPeer peer = RawPeer.ConnectTo(server.Port))
        {
            peer.WritePlain(10, [7]);
            server.Single();
            Wait.Until(() => Collect()["ostrel.network.receives"] > before["ostrel.network.receives"], "a receive counted");
        }

        var after = Collect();
        Assert.True(after["ostrel.network.accepts"] > before["ostrel.network.accepts"]);
        // Only the presence of the keys is checked here, because nothing in this test provokes
        // these errors.
        foreach (string type in ErrorTypes)
            Assert.True(after.ContainsKey("ostrel.network.errors/" + type), type);
        Assert.True(after.ContainsKey("ostrel.network.send_queue.blocks"));
    }

    [Fact]
    public void A_secure_connection_shows_its_handshake_frames_bytes_and_close_in_the_meter()
    {
        // Must exist before Connect: a duration recorded while nobody listens is lost and cannot
        // be collected afterwards.
        using var handshakes = new HandshakeRecorder();
        // Each side logs only what the other sends: the client sends id 100 to the server's log,
        // the accepted connection sends id 101 to the client's.
        var serverLog = new PacketLog(100);
        using var server = new TestServer(secure: true, reactor: serverLog.Reactor);
        var clientLog = new PacketLog(101);
        var client = new TcpConnection { Reactor = clientLog.Reactor };
        EventLog clientEvents = EventLog.Attach(client);
        var before = Collect();

        client.Connect("127.0.0.1", server.Port, true, null);
        Wait.Until(() => clientEvents.Count == 1 && server.Count == 1, "both sides connected");
        TestServer.Announced accepted = server.Single();
        // Sizes differ from frame to frame and run in opposite directions: 40 up to 59 from the
        // client, 300 down to 281 from the server.
        for (int i = 0; i < 20; i++)
        {
            client.SendPacket(SecureHandshakeTests.PacketWith(100, i, 40 + i));
            accepted.Connection.SendPacket(SecureHandshakeTests.PacketWith(101, i, 300 - i));
        }

        Wait.Until(() => serverLog.Count == 20 && clientLog.Count == 20, "all frames");
        // 20 frames each way make 40. The full packet logs do not prove that the counter has moved
        // too, so it is polled separately.
        Wait.Until(() => Rise(before, Collect(), "ostrel.network.frames.received") >= 40, "the frames counted as received");
        var open = Collect();
        Assert.True(Rise(before, open, "ostrel.network.connections.opened") >= 2, "both ends opened");
        // This instrument is a level and not a running total, so it is compared directly: the two
        // ends of this connection are open right now.
        Assert.True(open["ostrel.network.connections.open"] >= 2, "both ends open");
        Assert.True(Rise(before, open, "ostrel.network.frames.sent") >= 40, "frames sent");
        // Each pair adds up to (40 + i) + (300 - i) = 340, so 20 pairs give 6800 bytes. Headers
        // come on top, which is why the byte counters need only reach this sum.
        int payloads = Enumerable.Range(0, 20).Sum(i => (40 + i) + (300 - i));
        Assert.True(Rise(before, open, "ostrel.network.bytes.received") >= payloads, "bytes received");
        Assert.True(Rise(before, open, "ostrel.network.bytes.sent") >= payloads, "bytes sent");

        // The client's side and the listener's side each time their key exchange.
        Wait.Until(() => handshakes.Count >= 2, "two handshakes recorded");
        // Durations are in seconds. The recorder may also hold handshakes of connections from
        // other tests, so the bounds are wide enough for those as well.
        Assert.All(handshakes.Snapshot(), seconds => Assert.True(seconds is > 0 and < 60, seconds + " s"));

        client.Release();
        // Only the client is released; the accepted side closes because its peer has gone, and
        // that shows as the receive_failed error checked next.
        Wait.Until(() => Rise(before, Collect(), "ostrel.network.connections.closed") >= 2, "both ends closed");
        Assert.True(Rise(before, Collect(), "ostrel.network.errors/receive_failed") >= 1, "the listener's side lost its peer");
    }

    [Fact]
    public void A_connect_nobody_answers_counts_as_a_connecting_failed_error()
    {
        int port;
        // Binding to port 0 makes the system pick a free port. The probe never listens and is
        // closed before the connect, so the number belongs to a port where nobody answers.
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }

        var before = Collect();
        var client = new TcpConnection();
        EventLog events = EventLog.Attach(client);
        client.Connect("127.0.0.1", port, false, null);
        // The failure arrives as an event, so it is awaited before the counter is read.
        Wait.Until(() => events.Count == 1, "the connect failed");
        Assert.Equal("ConnectionFailed", events.Snapshot()[0].Kind);
        Assert.True(Rise(before, Collect(), "ostrel.network.errors/connecting_failed") >= 1);
        client.Release();
    }

    [Fact]
    public void Packets_waiting_for_Update_show_as_receive_queue_bytes()
    {
        // With async off, received packets stay queued until Update is called, which leaves them
        // there for the meter to show.
        using var server = new TestServer(secure: false, async: false, reactor: new PacketLog(10).Reactor);
        var before = Collect();
        using RawPeer peer = RawPeer.ConnectTo(server.Port);
        TestServer.Announced accepted = server.Single();
        for (int i = 0; i < 5; i++)
            peer.WritePlain(10, new byte[100]);

        // Each waiting packet counts its frame and 128 bytes of overhead; other connections' queues only add to the sum.
        Wait.Until(() => Collect()["ostrel.network.receive_queue.bytes"] >= 5 * (100 + 128), "five packets waiting");
        accepted.Connection.Update(null);
    }

    [Fact]
    public void Frames_a_peer_does_not_read_show_as_send_queue_bytes_until_it_reads_them()
    {
        using Socket listening = RawPeer.ListenOnLoopback(out int port);
        // The far end is a bare socket that reads nothing until ReadFrame is called, so unsent
        // data has to pile up on the client's side.
        var client = new TcpConnection();
        client.Connect("127.0.0.1", port);
        using RawPeer peer = RawPeer.Accept(listening);
        Wait.Until(() => client.State == ConnectionState.Connected, "connected");

        int sent = 0;
        // The condition itself sends: each pass adds one 16000-byte payload and counts it in sent.
        // Passing 262144 queued bytes takes about 17 such packets, plus whatever the socket
        // buffers absorb first.
        Wait.Until(() =>
        {
            client.SendPacket(SecureHandshakeTests.PacketWith(10, sent++, 16000));
            return client.QueuedSendBytes > 256 * 1024;
        }, "the send queue filled");
        // Nothing more is sent, so the queue only shrinks: read after the collection, it is a bound from below.
        long collected = Collect()["ostrel.network.send_queue.bytes"];
        long queued = client.QueuedSendBytes;
        // Without the check for a queue above zero, an empty queue would satisfy the comparison
        // and prove nothing.
        Assert.True(queued > 0 && collected >= queued, $"the meter holds the queue: {collected} >= {queued}");

        // Reads exactly as many frames as were sent; this frees the socket buffers, so the client
        // can push out the rest of its queue.
        for (int i = 0; i < sent; i++)
            peer.ReadFrame();
        Wait.Until(() => client.QueuedSendBytes == 0, "the queue drained");
        client.Release();
    }

    /// <summary>
    /// A key missing from the first reading counts as 0, so a first value of 3 is a rise of 3. The
    /// later reading must hold the key, otherwise the indexer throws.
    /// </summary>
    private static long Rise(Dictionary<string, long> before, Dictionary<string, long> after, string key) => after[key] - before.GetValueOrDefault(key);

    /// <summary>One collection of every observable instrument of the meter: name (and error type) to value.</summary>
    private static Dictionary<string, long> Collect()
    {
        var values = new Dictionary<string, long>();
        using var listener = new MeterListener
        {
            InstrumentPublished = (instrument, l) =>
            {
                // Subscribes to every instrument of this meter, but only a callback for long is
                // set below, so measurements of type double are dropped.
                if (instrument.Meter.Name == NetworkMetrics.MeterName) l.EnableMeasurementEvents(instrument);
            },
        };
        listener.SetMeasurementEventCallback<long>((instrument, value, tags, _) =>
        {
            // Only the first tag goes into the key. Measurements that end up with the same key
            // overwrite each other and are not added.
            var key = tags.Length > 0 ? instrument.Name + "/" + tags[0].Value : instrument.Name;
            lock (values) values[key] = value;
        });
        // Start reports the existing instruments and thereby enables them; without it the next
        // call would have nothing to collect. Callbacks run inside RecordObservableInstruments, so
        // the values are there when it returns.
        listener.Start();
        listener.RecordObservableInstruments();
        return values;
    }

    /// <summary>The handshake durations recorded while it listens.</summary>
    private sealed class HandshakeRecorder : IDisposable
    {
        private readonly MeterListener m_listener = new();
        /// <summary>
        /// Also serves as the lock: durations are added on the thread that finishes a handshake
        /// while the test thread reads.
        /// </summary>
        private readonly List<double> m_seconds = [];

        public HandshakeRecorder()
        {
            m_listener.InstrumentPublished = (instrument, l) =>
            {
                // Enables the one histogram only, so every double that arrives is a handshake
                // duration.
                if (instrument.Meter.Name == NetworkMetrics.MeterName && instrument.Name == "ostrel.network.handshake.duration") l.EnableMeasurementEvents(instrument);
            };
            m_listener.SetMeasurementEventCallback<double>((_, value, _, _) =>
            {
                lock (m_seconds) m_seconds.Add(value);
            });
            m_listener.Start();
        }

        public int Count
        {
            get
            {
                lock (m_seconds) return m_seconds.Count;
            }
        }

        public double[] Snapshot()
        {
            // Returns a copy, so assertions can walk it while further handshakes are being added.
            lock (m_seconds) return [.. m_seconds];
        }

        public void Dispose() => m_listener.Dispose();
    }
}
