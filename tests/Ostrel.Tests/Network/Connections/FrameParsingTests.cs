/*
 * Checks how a client connection splits its byte stream into frames, decodes them and numbers
 * them. Most tests build frames with TestFrame, push chosen pieces through ClientPeer, and compare
 * what a PacketLog received; the last one reads what the client sends. On a secure pair the
 * session-key frame has already used number 0, so the next frame in either direction is number 1.
 * Frames that must be refused go through DeliverAndExpectClose, after which the log and the events
 * show that nothing more was raised.
 */
using Ostrel.Network;

namespace Ostrel.Tests.Network.Connections;

[Collection(NetworkTestCollection.Name)]
public sealed class FrameParsingTests
{
    /// <summary>
    /// The three frames are 21, 16 and 46 bytes long, 83 together, and the cut positions in the
    /// test below are chosen from these sizes.
    /// </summary>
    private static readonly byte[] FrameA = TestFrame.Plain(10, 0, [1, 2, 3, 4, 5], dispatcher: 77);
    /// <summary>
    /// A frame without payload has length 16, the smallest that is accepted.
    /// </summary>
    private static readonly byte[] FrameB = TestFrame.Plain(11, 0, []);
    private static readonly byte[] FrameC = TestFrame.Plain(12, 0, Enumerable.Range(0, 30).Select(i => (byte)i).ToArray());

    /// <summary>Each cut is where one read of the client ends; the frames must come out whole and in order.</summary>
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 21 + 16 + 10 })]
    [InlineData(new[] { 15 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23 })]
    [InlineData(new[] { 20, 21, 36, 37 })]
    public void FramesCutAnywhereAcrossReadsArriveWholeAndInOrder(int[] cuts)
    {
        var log = new PacketLog(10, 11, 12);
        using ClientPeer pair = ClientPeer.Start(log.Reactor);
        byte[] stream = TestFrame.Join(FrameA, FrameB, FrameC);

        int start = 0;
        // Cuts are end offsets here. An empty list gives a single read of all 83 bytes; 15 stops
        // one byte short of a header; 47 ends 10 bytes into the header of the third frame; 20, 21,
        // 36, 37 fall just before and exactly on the ends of the first two.
        foreach (int cut in cuts.Append(stream.Length))
        {
            pair.Deliver(stream[start..cut]);
            start = cut;
        }

        Wait.Until(() => log.Count == 3, "three frames");
        PacketLog.Received[] got = log.Snapshot();
        Assert.Equal([10, 11, 12], got.Select(r => r.Id));
        Assert.Equal(TestFrame.Payload(FrameA), got[0].Payload);
        Assert.Equal(77, got[0].Dispatcher);
        Assert.Empty(got[1].Payload);
        Assert.Equal(TestFrame.Payload(FrameC), got[2].Payload);
        Assert.Same(pair.Client, got[0].Client);
        Assert.True(pair.Client.IsConnected);
    }

    [Fact]
    public void FifteenBytesStayBufferedUntilTheFrameCompletes()
    {
        var log = new PacketLog(10);
        using ClientPeer pair = ClientPeer.Start(log.Reactor);

        // One byte short of the 16-byte header, so nothing can be routed yet.
        pair.Deliver(FrameA[..15]);
        Assert.Equal(0, log.Count);
        pair.Deliver(FrameA[15..]);

        Wait.Until(() => log.Count == 1, "the frame");
        Assert.Equal(TestFrame.Payload(FrameA), log.Snapshot()[0].Payload);
    }

    /// <summary>A length field below 16, or with the top bit set, throws away what is buffered but keeps the connection.</summary>
    [Theory]
    [InlineData(15, 0)]
    [InlineData(0, 0)]
    [InlineData(0x10, 0x80)]
    [InlineData(0xFF, 0xFF)]
    public void ImpossibleLengthDiscardsBufferedBytesAndKeepsTheConnection(byte low, byte high)
    {
        var log = new PacketLog(10, 11);
        using ClientPeer pair = ClientPeer.Start(log.Reactor);
        byte[] broken = TestFrame.Plain(10, 0, [9, 9, 9]);
        // Bytes 2 and 3 hold the length, low byte first. The pair 0x10, 0x80 gives 0x8010: its low
        // byte alone would be a valid 16, but the top bit makes it negative as a signed 16-bit
        // number.
        broken[2] = low;
        broken[3] = high;

        // The good frame behind the broken one is in the same read and is lost with it; the one
        // delivered afterwards is the one that arrives.
        pair.Deliver(TestFrame.Join(broken, FrameB));
        Assert.True(pair.Client.IsConnected);
        pair.Deliver(FrameB);

        Wait.Until(() => log.Count == 1, "the frame after the discarded bytes");
        Assert.Equal(11, log.Snapshot()[0].Id);
        Assert.Equal(["Connected"], pair.Events.Kinds());
    }

    /// <summary>
    /// On a secure connection the frames of a read are decrypted together: the ones before an
    /// impossible length arrive intact, what follows it is thrown away, and the numbering goes on
    /// from the frames that were handled.
    /// </summary>
    [Theory]
    [InlineData(15, 0)]
    [InlineData(0, 0)]
    [InlineData(0x10, 0x80)]
    [InlineData(0xFF, 0xFF)]
    public void ImpossibleLengthAmongEncryptedFramesKeepsTheFramesBeforeIt(byte low, byte high)
    {
        var log = new PacketLog(10, 11);
        using ClientPeer pair = ClientPeer.Start(log.Reactor, secure: true);
        RawPeer peer = pair.Peer;
        byte[] first = TestFrame.Encrypt(TestFrame.Plain(10, peer.NextSerial++, [1, 2, 3, 4, 5, 6, 7, 8, 9]), peer.Session!);
        // Left plain between coded frames, which shows that decrypting the read as a batch leaves
        // it untouched while it still takes a number.
        byte[] second = TestFrame.Plain(11, peer.NextSerial++, [10, 11]);
        // NextSerial is not advanced for the two frames that will be thrown away. The handled
        // frames carry 1 and 2, the broken one 3 and the dropped one 4, and the frame sent
        // afterwards must carry 3 again.
        byte[] broken = TestFrame.Encrypt(TestFrame.Plain(10, peer.NextSerial, new byte[40]), peer.Session!);
        // The length is overwritten after encryption, so it is the header field itself that is
        // broken and not the result of decrypting it.
        broken[2] = low;
        broken[3] = high;
        byte[] dropped = TestFrame.Encrypt(TestFrame.Plain(11, peer.NextSerial + 1, new byte[24]), peer.Session!);

        pair.Deliver(TestFrame.Join(first, second, broken, dropped));
        Assert.True(pair.Client.IsConnected);
        peer.WriteEncrypted(11, [12, 13, 14]);

        // Also stops on a disconnect, so that a closed connection shows up in the assertions below
        // and not as a time-out.
        Wait.Until(() => log.Count == 3 || !pair.Client.IsConnected, "the frame after the discarded bytes");
        Assert.Equal([[1, 2, 3, 4, 5, 6, 7, 8, 9], [10, 11], [12, 13, 14]], log.Snapshot().Select(r => r.Payload));
        Assert.Equal(["Connected"], pair.Events.Kinds());
    }

    /// <summary>Without a session cipher, any frame claiming encryption or compression closes the connection silently.</summary>
    [Theory]
    [InlineData(TestFrame.Compressed)]
    [InlineData(TestFrame.Encrypted)]
    [InlineData(TestFrame.Compressed | TestFrame.Encrypted)]
    public void CodedFrameWithoutSessionCipherClosesWithoutEvent(byte flags)
    {
        var log = new PacketLog(10);
        using ClientPeer pair = ClientPeer.Start(log.Reactor);
        byte[] frame = TestFrame.Plain(10, 0, [1, 2, 3]);
        // Just the flag byte changes; the content stays plain, so the claim alone must cause the
        // close.
        frame[0] = flags;

        pair.DeliverAndExpectClose(frame);

        Assert.Equal(0, log.Count);
        Assert.DoesNotContain(pair.Events.Kinds(), k => k != "Connected");
    }

    /// <summary>Plain frames count without being checked; the next coded frame must carry the count of all frames before it.</summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    [InlineData(4, false)]
    [InlineData(0, false)]
    public void CodedFrameMustCarryTheCountOfAllEarlierFrames(int serial, bool accepted)
    {
        var log = new PacketLog(20, 21);
        using ClientPeer pair = ClientPeer.Start(log.Reactor, secure: true);

        // The session-key frame was frame 0; two plain frames with arbitrary serials follow.
        pair.Deliver(TestFrame.Plain(20, 999, [1]));
        // With the key frame as 0 and the two plain frames as 1 and 2, the next count is 3,
        // whatever serials the plain ones carried. The values 2 and 4 miss it by one on either
        // side.
        pair.Deliver(TestFrame.Plain(20, -5, [2]));
        byte[] coded = TestFrame.Encrypt(TestFrame.Plain(21, serial, [3, 3, 3, 3, 3, 3, 3, 3, 3, 3]), pair.Peer.Session!);

        if (accepted)
        {
            pair.Deliver(coded);
            Wait.Until(() => log.Count == 3, "three frames");
            Assert.Equal(new byte[] { 3, 3, 3, 3, 3, 3, 3, 3, 3, 3 }, log.Snapshot()[2].Payload);
        }
        else
        {
            pair.DeliverAndExpectClose(coded);
            // The two plain frames were routed before the refused one, so they remain in the log.
            Assert.Equal(2, log.Count);
        }
    }

    /// <summary>Compressed frames as a compressing peer builds them: LZO1X, CRC-32 of the compressed bytes, then TEA.</summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(500, true)]
    [InlineData(32767 - 16, true)]
    [InlineData(500, false)]
    public void CompressedFrameFromPeerArrivesDecoded(int payloadLength, bool encrypted)
    {
        var log = new PacketLog(30);
        using ClientPeer pair = ClientPeer.Start(log.Reactor, secure: true);
        // Every seventh byte follows its index and the rest are 'a', which gives long repeats to
        // compress but still reveals bytes that are shifted or lost.
        byte[] payload = Enumerable.Range(0, payloadLength).Select(i => (byte)(i % 7 == 0 ? i : 'a')).ToArray();
        // Serial 1 is the first number after the key frame, and it is checked even when the frame
        // is compressed without encryption. The largest payload makes a decoded frame of 32767
        // bytes.
        byte[] frame = TestFrame.Compress(TestFrame.Plain(30, 1, payload, dispatcher: 5), withChecksum: true);
        if (encrypted)
        {
            frame = TestFrame.Encrypt(frame, pair.Peer.Session!);
        }

        pair.Deliver(frame);

        Wait.Until(() => log.Count == 1, "the decoded frame");
        PacketLog.Received got = log.Snapshot()[0];
        Assert.Equal(payload, got.Payload);
        Assert.Equal(5, got.Dispatcher);
    }

    [Fact]
    public void CompressedFrameWithWrongChecksumClosesTheConnection()
    {
        var log = new PacketLog(30);
        using ClientPeer pair = ClientPeer.Start(log.Reactor, secure: true);
        byte[] frame = TestFrame.Compress(TestFrame.Plain(30, 1, new byte[200]), withChecksum: true);
        // One flipped bit is enough for a mismatch. It is flipped before encryption, so decryption
        // restores exactly this damaged frame and the checksum has to catch it.
        frame[^1] ^= 0x40;

        pair.DeliverAndExpectClose(TestFrame.Encrypt(frame, pair.Peer.Session!));

        Assert.Equal(0, log.Count);
        // The close is silent: the owner gets no ConnectionLost.
        Assert.DoesNotContain("ConnectionLost", pair.Events.Kinds());
    }

    /// <summary>A decompressed frame must hold the header rest and at least one payload byte.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void DecompressedFrameNeedsAtLeastOnePayloadByte(int payloadLength, bool accepted)
    {
        var log = new PacketLog(30);
        using ClientPeer pair = ClientPeer.Start(log.Reactor, secure: true);
        // With an empty payload, decompression yields the header rest and nothing more, one byte
        // below the minimum.
        byte[] frame = TestFrame.Encrypt(TestFrame.Compress(TestFrame.Plain(30, 1, new byte[payloadLength]), withChecksum: true), pair.Peer.Session!);

        if (accepted)
        {
            pair.Deliver(frame);
            Wait.Until(() => log.Count == 1, "the frame");
        }
        else
        {
            pair.DeliverAndExpectClose(frame);
            Assert.Equal(0, log.Count);
        }
    }

    [Fact]
    public void SendPacketWithoutEncryptionAfterHandshakeGoesOutPlain()
    {
        using ClientPeer pair = ClientPeer.Start(null, secure: true);
        byte[] payload = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];

        var plain = new Packet(40, true);
        plain.Writer.Write(payload);
        // The false argument turns encryption off for this packet although the session has a
        // cipher.
        pair.Client.SendPacket(plain, false);
        var coded = new Packet(41, true);
        coded.Writer.Write(payload);
        pair.Client.SendPacket(coded);

        // The public-key frame was serial 0.
        byte[] first = pair.Peer.ReadExactly(16 + payload.Length);
        // Read as raw bytes, 16 of header and 12 of payload, so the flag and the content are
        // checked just as they were sent.
        Assert.Equal(0, first[0] & TestFrame.Encrypted);
        Assert.Equal(40, TestFrame.Id(first));
        Assert.Equal(1, TestFrame.Serial(first));
        Assert.Equal(payload, TestFrame.Payload(first));

        byte[] second = pair.Peer.ReadFrame();
        Assert.Equal(41, TestFrame.Id(second));
        // The plain packet used up serial 1, so sending without encryption still counts and the
        // next packet carries 2.
        Assert.Equal(2, TestFrame.Serial(second));
        Assert.Equal(payload, TestFrame.Payload(second));
    }
}
