using Microsoft.Extensions.Time.Testing;
using Ostrel.Network;

namespace Ostrel.Tests.Network.Connections;

[Collection(NetworkTestCollection.Name)]
public sealed class SecureHandshakeTests
{
    /// <summary>
    /// Library client and library listener agree on a key and exchange encrypted frames both ways.
    /// In queued mode every event and packet arrives through Update on this thread.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SecureClientAndListenerExchangeEncryptedFramesBothWays(bool async)
    {
        var serverLog = new PacketLog(100);
        using var server = new TestServer(secure: true, async: async, reactor: serverLog.Reactor);
        var clientLog = new PacketLog(101);
        var client = new TcpConnection { Reactor = clientLog.Reactor, UseAsyncNetCallBack = async };
        // Attached before Connect, so that the Connected event cannot be missed.
        EventLog clientEvents = EventLog.Attach(client);
        object state = new();
        Action pump = () =>
        {
            server.Listener.Update(null);
            client.Update(null);
            foreach (TestServer.Announced a in server.Accepted)
            {
                a.Connection.Update(null);
            }
        };

        client.Connect("127.0.0.1", server.Port, true, state);
        // The two sides finish at different moments, so both are awaited: the client's event alone
        // would not mean that the listener has announced its connection.
        Wait.Until(() => clientEvents.Count == 1 && server.Count == 1, "both sides connected", async ? null : pump);

        EventLog.Raised connected = clientEvents.Snapshot()[0];
        Assert.Equal("Connected", connected.Kind);
        if (async)
        {
            // The handshake's own announcement carries no state object.
            Assert.Null(connected.State);
        }
        else
        {
            // The pump passes null to Update, so this object can only have come from the Connect
            // call.
            Assert.Same(state, connected.State);
        }

        TestServer.Announced accepted = server.Single();
        Assert.Equal(ConnectionState.Connected, accepted.StateWhenAnnounced);
        Assert.Same(server.Listener, accepted.Server);

        for (int i = 0; i < 20; i++)
        {
            // Each frame has its own length, so swapped or merged frames show: the client's grow
            // from 40 to 59 bytes while the server's shrink from 300 to 281.
            client.SendPacket(PacketWith(100, i, 40 + i));
            accepted.Connection.SendPacket(PacketWith(101, i, 300 - i));
        }

        Wait.Until(() => serverLog.Count == 20 && clientLog.Count == 20, "all frames", async ? null : pump);
        // Compares sequences, not sets, so a frame out of order fails as well as a lost one.
        Assert.Equal(Enumerable.Range(0, 20), serverLog.Snapshot().Select(r => BitConverter.ToInt32(r.Payload)));
        Assert.Equal(Enumerable.Range(0, 20), clientLog.Snapshot().Select(r => BitConverter.ToInt32(r.Payload)));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => 40 + i), serverLog.Snapshot().Select(r => r.Payload.Length));
        Assert.Equal(0, HandshakeWatch.WatchedCount);
        client.Release();
    }

    [Fact]
    public void APacketSentSeveralTimesOverASecureConnectionArrivesIntactEachTime()
    {
        var serverLog = new PacketLog(100);
        using var server = new TestServer(secure: true, reactor: serverLog.Reactor);
        var client = new TcpConnection();
        EventLog clientEvents = EventLog.Attach(client);
        client.Connect("127.0.0.1", server.Port, true);
        Wait.Until(() => clientEvents.Count == 1 && server.Count == 1, "both sides connected");

        // One Packet object is sent three times; if sending altered its bytes for good, the second
        // or third frame would arrive wrong.
        Packet packet = PacketWith(100, 7, 60);
        for (int i = 0; i < 3; i++)
        {
            client.SendPacket(packet);
        }

        Wait.Until(() => serverLog.Count == 3, "all three frames");
        // The expected bytes come from a newly built packet, untouched by sending. The range skips
        // the 16-byte header and keeps the 60 payload bytes, 16 + 60 = 76.
        byte[] payload = PacketWith(100, 7, 60).ToArray()[16..76];
        Assert.All(serverLog.Snapshot(), r => Assert.Equal(payload, r.Payload));
        Assert.Equal(ConnectionState.Connected, server.Single().Connection.State);
        client.Release();
    }

    [Fact]
    public void ListenerAnnouncesASecureClientOnlyAfterItsPublicKey()
    {
        using var server = new TestServer(secure: true);
        using RawPeer peer = RawPeer.ConnectTo(server.Port);
        // Being watched proves that the server has taken the connection in; without this wait a
        // count of 0 could just mean it was not accepted yet.
        Wait.Until(() => HandshakeWatch.WatchedCount == 1, "connection under time-out watch");
        Assert.Equal(0, server.Count);

        peer.HandshakeAsClient();

        TestServer.Announced accepted = server.Single();
        Assert.Equal(ConnectionState.Connected, accepted.StateWhenAnnounced);
        Assert.Equal(0, HandshakeWatch.WatchedCount);
        Assert.True(accepted.Connection.CompressNeedChecksum);
    }

    [Fact]
    public void After_the_handshake_a_secure_listener_takes_plain_frames_beside_encrypted_ones()
    {
        var log = new PacketLog(10);
        using var server = new TestServer(secure: true, reactor: log.Reactor);
        using RawPeer peer = RawPeer.ConnectTo(server.Port);
        peer.HandshakeAsClient();
        server.Single();

        peer.WriteEncrypted(10, [1]);
        peer.WritePlain(10, [2]);
        peer.WriteEncrypted(10, [3]);

        Wait.Until(() => log.Count == 3, "all three frames");
        Assert.Equal([1, 2, 3], log.Snapshot().Select(r => (int)r.Payload[0]));
        Assert.True(server.Single().Connection.IsConnected);
    }

    public static TheoryData<string, byte[]> BrokenPublicKeys()
    {
        byte[] block = RawPeer.PublicKeyBlock(out _);
        byte[] wrongCopy = (byte[])block.Clone();
        // One flipped bit leaves the length right, so this case reaches the check of the content,
        // unlike the other two.
        wrongCopy[20] ^= 1;
        return new TheoryData<string, byte[]>
        {
            { "147-byte frame", block[..127] },
            { "149-byte frame", TestFrame.Join(block, [0]) },
            { "copy does not decrypt to the key", wrongCopy },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenPublicKeys))]
    public void BrokenPublicKeyMessageMakesTheServerClose(string why, byte[] block)
    {
        using var server = new TestServer(secure: true);
        using RawPeer peer = RawPeer.ConnectTo(server.Port);

        peer.WritePublicKey(12345, block);

        Assert.True(peer.WaitForClose(), why);
        // Polled, because the peer can see the close before the server has taken the connection
        // off the list.
        Wait.Until(() => HandshakeWatch.WatchedCount == 0, "off the time-out list");
        Assert.Equal(0, server.Count);
    }

    /// <summary>The client's flag word decides whether the server expects a CRC-32 behind compressed frames.</summary>
    [Theory]
    [InlineData(12345, true)]
    [InlineData(0, false)]
    public void CompressedEncryptedFrameFromAPeerArrivesDecodedAtTheListener(int flagWord, bool checksum)
    {
        var log = new PacketLog(110);
        using var server = new TestServer(secure: true, reactor: log.Reactor);
        using RawPeer peer = RawPeer.ConnectTo(server.Port);
        peer.HandshakeAsClient(flagWord);
        Assert.Equal(checksum, server.Single().Connection.CompressNeedChecksum);
        // Long runs of zeros and repeated text make sure there is something to compress.
        byte[] payload = TestFrame.Join(new byte[3000], "compressible text, compressible text"u8.ToArray());

        byte[] plain = TestFrame.Plain(110, peer.NextSerial++, payload, dispatcher: 9);
        // Compression comes first and encryption last, so the receiver has to decrypt before it
        // decompresses. The checksum choice must match the flag word sent in the handshake.
        peer.Write(TestFrame.Encrypt(TestFrame.Compress(plain, checksum), peer.Session!));

        Wait.Until(() => log.Count == 1, "decoded frame");
        Assert.Equal(payload, log.Snapshot()[0].Payload);
        Assert.Equal(9, log.Snapshot()[0].Dispatcher);
    }

    /// <summary>Without checksum mode nothing vouches for the stream: one that does not decompress closes the connection silently.</summary>
    [Fact]
    public void UndecodableCompressedStreamWithoutChecksumClosesWithoutEvent()
    {
        var log = new PacketLog(110);
        using var server = new TestServer(secure: true, reactor: log.Reactor);
        using RawPeer peer = RawPeer.ConnectTo(server.Port);
        peer.HandshakeAsClient(flagWord: 0);
        TestServer.Announced accepted = server.Single();
        byte[] frame = TestFrame.Compress(TestFrame.Plain(110, peer.NextSerial++, new byte[3000]), withChecksum: false);
        byte[] cut = frame[..^2];
        // The length field at offsets 2 and 3, low byte first, is rewritten to the shortened size;
        // 300, for example, becomes 44 and 1. With the old length the server would wait for two
        // more bytes and never try to decompress.
        cut[2] = (byte)cut.Length;
        cut[3] = (byte)(cut.Length >> 8);

        peer.Write(TestFrame.Encrypt(cut, peer.Session!));

        Assert.True(peer.WaitForClose());
        Assert.Equal(0, log.Count);
        Assert.Equal(0, accepted.Events.Count);
    }

    [Fact]
    public void ClientClosesOnASessionKeyFrameOfTheWrongLength()
    {
        using ClientPeer pair = ClientPeer.Start(null, secure: true, handshake: false);

        // One byte short: a header of 16 and a key block of 128 make 144.
        pair.Peer.HandshakeAsServer(sessionFrameLength: 143);

        Assert.True(pair.Peer.WaitForClose());
        Wait.Until(() => pair.Client.State == ConnectionState.Uninitialised, "client closed");
        Assert.Equal(0, pair.Events.Count);
    }

    [Fact]
    public void AnyOtherPacketBeforeTheSessionKeyClosesTheClient()
    {
        var log = new PacketLog(10);
        using ClientPeer pair = ClientPeer.Start(log.Reactor, secure: true, handshake: false);
        // Takes the client's public key message off the stream, which shows that the client has
        // begun the handshake and now awaits the session key.
        pair.Peer.ReadFrame();

        pair.DeliverAndExpectClose(TestFrame.Plain(10, 0, [1]));

        // The log has a handler for id 10, so a count of 0 means the frame was not delivered.
        Assert.Equal(0, log.Count);
        Assert.Equal(0, pair.Events.Count);
    }

    /// <summary>Ids 1 and 2 belong to the handshake; a plain connection that gets either closes itself.</summary>
    [Theory]
    [InlineData(1, 132)]
    [InlineData(2, 128)]
    public void PlainConnectionClosesOnHandshakePackets(int id, int payloadLength)
    {
        using ClientPeer pair = ClientPeer.Start(null);
        // Both payloads have the length of the real handshake message, 132 being the flag word and
        // the 128-byte block, so the size gives no reason to refuse them.
        pair.DeliverAndExpectClose(TestFrame.Plain(id, 0, new byte[payloadLength]));
        Assert.Equal(["Connected"], pair.Events.Kinds());
    }

    [Fact]
    public void SecureClientConnectingAgainRunsANewHandshake()
    {
        var log = new PacketLog(100);
        using var server = new TestServer(secure: true, reactor: log.Reactor);
        var client = new TcpConnection();
        EventLog events = EventLog.Attach(client);

        foreach (int round in new[] { 1, 2 })
        {
            client.Connect("127.0.0.1", server.Port, true);
            // Events and accepted connections add up over the rounds, so round 2 waits for two of
            // each.
            Wait.Until(() => events.Count == round && server.Count == round, "handshake " + round);
            client.SendPacket(PacketWith(100, round, 20));
            Wait.Until(() => log.Count == round, "frame of round " + round);
            // Closed only after the frame has arrived, as closing earlier could cut it off.
            client.CloseConnection();
        }

        Assert.Equal([1, 2], log.Snapshot().Select(r => BitConverter.ToInt32(r.Payload)));
        Assert.Equal(["Connected", "Connected"], events.Kinds());
        client.Release();
    }

    [Fact]
    public void RepeatedSessionKeyMessageDoesNotAnnounceTheConnectionTwice()
    {
        var log = new PacketLog(10);
        using ClientPeer pair = ClientPeer.Start(log.Reactor, secure: true);
        byte[] again = TestFrame.Plain(2, 1, new byte[128]);

        pair.Deliver(again);
        // The repeated message was built by hand with serial 1, past the peer's own counter, so
        // the counter is set to the number that follows.
        pair.Peer.NextSerial = 2;
        pair.Peer.WriteEncrypted(10, [5]);

        // The repeated message re-keyed the client with garbage, so the encrypted frame is refused;
        // what matters is that Connected came once.
        Wait.Until(() => pair.Client.State == ConnectionState.Uninitialised || log.Count > 0, "frame handled");
        Assert.Equal(["Connected"], pair.Events.Kinds());
    }

    [Fact]
    public void RepeatedPublicKeyMessageDoesNotAnnounceTheClientTwice()
    {
        using var server = new TestServer(secure: true);
        using RawPeer peer = RawPeer.ConnectTo(server.Port);
        peer.HandshakeAsClient();
        server.Single();

        peer.WritePublicKey(12345, RawPeer.PublicKeyBlock(out _));
        // Reading the answer proves that the server has handled the second key before the count is
        // checked.
        byte[] answer = peer.ReadFrame();

        Assert.Equal(2, TestFrame.Id(answer));
        Assert.Equal(1, server.Count);
    }

    [Fact]
    public void PacketTooLongToFrameLeavesTheNumberingIntact()
    {
        var log = new PacketLog(100);
        using var server = new TestServer(secure: true, reactor: log.Reactor);
        var client = new TcpConnection();
        client.Connect("localhost", server.Port, true);
        Wait.Until(() => client.IsConnected && server.Count == 1, "handshake");

        // With the 16-byte header this makes 32768 bytes, one more than a signed 16-bit length can
        // hold.
        Assert.ThrowsAny<InvalidOperationException>(() => client.SendPacket(PacketWith(100, 0, 32768 - 16)));
        // Had the refused packet used up a serial number, this frame would follow a gap, and a
        // secure peer closes on a gap.
        client.SendPacket(PacketWith(100, 1, 10));

        Wait.Until(() => log.Count == 1, "the frame after the refused one");
        Assert.True(server.Single().Connection.IsConnected);
        client.Release();
    }

    [Fact]
    public void TimeOutThreadClosesAClientThatNeverSendsItsKey()
    {
        // Pins the default and makes sure that the value put back at the end is the one found
        // here.
        Assert.Equal(TimeSpan.FromSeconds(50), HandshakeWatch.TimeOut);
        try
        {
            using var server = new TestServer(secure: true);
            using RawPeer silent = RawPeer.ConnectTo(server.Port);
            Wait.Until(() => HandshakeWatch.WatchedCount == 1, "connection under time-out watch");

            // Shortened only once the connection is watched, so a slow poll cannot miss the watch.
            HandshakeWatch.TimeOut = TimeSpan.Zero;
            Assert.True(silent.WaitForClose());
            Assert.Equal(0, HandshakeWatch.WatchedCount);
            Assert.Equal(0, server.Count);
        }
        finally
        {
            // The time-out is static, so it is restored even when an assertion fails; left at zero
            // it would hit the handshakes of later tests.
            HandshakeWatch.TimeOut = TimeSpan.FromSeconds(50);
        }
    }

    [Fact]
    public void TimeOutClosesASilentClientOnceItsTimeHasPassedOnTheWatchClock()
    {
        Wait.Until(() => HandshakeWatch.ListenerCount == 0 && !HandshakeWatch.IsRunning, "no watch left from earlier tests");
        HandshakeWatchSettings previous = HandshakeWatch.Settings;
        var clock = new FakeTimeProvider();
        HandshakeWatch.Settings = new HandshakeWatchSettings { TimeProvider = clock };
        try
        {
            using (var server = new TestServer(secure: true))
            {
                using RawPeer silent = RawPeer.ConnectTo(server.Port);
                Wait.Until(() => HandshakeWatch.WatchedCount == 1, "connection under time-out watch");

                clock.Advance(TimeSpan.FromSeconds(50));
                Assert.Equal(1, HandshakeWatch.WatchedCount);

                clock.Advance(TimeSpan.FromMilliseconds(100));
                Assert.Equal(0, HandshakeWatch.WatchedCount);
                Assert.True(silent.WaitForClose());
                Assert.Equal(0, server.Count);
            }
        }
        finally
        {
            // The watch ends at its first pass without a listener.
            clock.Advance(TimeSpan.FromMilliseconds(100));
            HandshakeWatch.Settings = previous;
        }

        Assert.False(HandshakeWatch.IsRunning);
    }

    /// <summary>
    /// Builds a payload of the given length with the number in its first four bytes and zeros
    /// behind, so PacketWith(100, 7, 60) holds 7 and then 56 zero bytes. The length must be at
    /// least 4: TryWriteBytes writes nothing into a shorter array and only returns false, which is
    /// ignored here.
    /// </summary>
    internal static Packet PacketWith(int id, int number, int length)
    {
        var payload = new byte[length];
        BitConverter.TryWriteBytes(payload, number);
        var packet = new Packet(id, true);
        packet.Writer.Write(payload);
        return packet;
    }
}
