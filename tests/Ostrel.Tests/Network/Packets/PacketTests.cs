/*
 * Checks how Packet builds its frame: ToArray moves the writer's content into a data buffer behind
 * the header and stamps the header fields. The tests cover the plain 16-byte header, the longer
 * form that adds an identity and a session text, and buffers supplied by the caller. They also fix
 * what survives Reset, Release and Create, and run the identity counter and PacketPool from
 * several threads.
 */
using Ostrel.Network;
using Ostrel.Util;

namespace Ostrel.Tests.Network.Packets;

// Packet.Session and the packet pool are process-wide.
[Collection(nameof(PacketTests))]
public class PacketTests
{
    [Fact]
    public void A_packet_without_payload_is_a_16_byte_frame()
    {
        // With true the frame has only the 16-byte header. With false it also gets an identity and
        // the session, as tested further down.
        var packet = new Packet(9, true);
        byte[] frame = packet.ToArray();

        Assert.Equal(16, packet.Length);
        Assert.Equal(16, frame.Length);
        Assert.Equal(16, ArrayUtility.GetShort(frame, Packet.OffsetLength));
        Assert.Equal(9, ArrayUtility.GetInt(frame, Packet.OffsetPacketID));
    }

    /// <summary>
    /// Only the low 16 bits of an ID are kept, and their sign fills the four-byte field. 40000 is
    /// 0x9C40, so it becomes 40000 - 65536 = -25536 and its upper bytes are FF.
    /// </summary>
    [Theory]
    [InlineData(40000, -25536, new byte[] { 0x40, 0x9C, 0xFF, 0xFF })]
    [InlineData(0x12345, 0x2345, new byte[] { 0x45, 0x23, 0x00, 0x00 })]
    [InlineData(-1, -1, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF })]
    public void Ids_are_kept_as_sign_extended_16_bit_values(int given, int kept, byte[] field)
    {
        // An ID can enter through either constructor or through Reset, and the three must agree.
        var packets = new[] { new Packet(given, true), new Packet(given, 0), Packet.Create() };
        packets[2].Reset(given, true);

        foreach (Packet packet in packets)
        {
            Assert.Equal(kept, packet.PacketID);
            Assert.Equal(field, packet.ToArray()[4..8]);
        }
    }

    [Fact]
    public void The_header_carries_every_field_little_endian()
    {
        var packet = new Packet(7, 0x01020304) { SerialNumber = 0x0A0B0C0D, PacketFlag = PacketFlag.WithSendRange };
        packet.Writer.Write((byte)0xEE);
        byte[] frame = packet.ToArray();

        // The order is flags (2 bytes), length (2), ID (4), serial number (4) and dispatcher (4),
        // then the payload. The length counts the header too: 16 + 1 = 0x11.
        Assert.Equal(new byte[]
        {
            0x04, 0x00, 0x11, 0x00, 0x07, 0x00, 0x00, 0x00,
            0x0D, 0x0C, 0x0B, 0x0A, 0x04, 0x03, 0x02, 0x01, 0xEE,
        }, frame);
    }

    [Theory]
    [InlineData("abc", new byte[] { 0x61, 0x62, 0x63 })]
    [InlineData(null, new byte[0])]
    [InlineData("0123456789abcdef0123456789abcdefXYZ", new byte[] { 0x30, 0x31, 0x32, 0x33, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x61, 0x62, 0x63, 0x64, 0x65, 0x66, 0x30, 0x31, 0x32, 0x33, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x61, 0x62, 0x63, 0x64, 0x65, 0x66 })]
    public void A_short_connection_packet_starts_with_identity_and_session(string? session, byte[] sessionBytes)
    {
        // Session is static, so the old value is put back in the finally block even when an
        // assertion fails.
        string? previous = Packet.Session;
        Packet.Session = session;
        try
        {
            var packet = new Packet(7, false);
            byte[] frame = packet.ToArray();

            Assert.Equal(PacketFlag.WithSession, packet.PacketFlag);
            Assert.Equal(32, ArrayUtility.GetShort(frame, 0));
            // The extra 36 bytes are a 4-byte identity at 16 and a 32-byte session field at 20. A
            // longer session is cut to 32 bytes, and a shorter or null one is filled up with
            // zeros.
            Assert.Equal(16 + 36, frame.Length);
            byte[] field = frame[20..52];
            Assert.Equal(sessionBytes, field[..sessionBytes.Length]);
            Assert.All(field[sessionBytes.Length..], b => Assert.Equal(0, b));
        }
        finally
        {
            Packet.Session = previous;
        }
    }

    [Fact]
    public void Each_packet_takes_the_next_identity()
    {
        var first = new Packet(7, false);
        var second = Packet.Create();
        second.Reset(7, false);

        int a = ArrayUtility.GetInt(first.ToArray(), 16);
        int b = ArrayUtility.GetInt(second.ToArray(), 16);
        // The check is not for a + 1, because packets built by other tests at the same time may
        // take identities in between.
        Assert.True(b > a, $"identity {b} should come after {a}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(600)]
    public void A_session_identity_counts_every_packet_its_thread_built_before_it(int longPackets)
    {
        // Other tests build packets at the same time, so the gap can only be larger.
        int gap = 0;
        // A new thread ensures that this code alone builds packets on it. Resets with true carry
        // no identity in their frame but must still advance the count, so 600 of them and the last
        // Reset need a gap of at least 601.
        var thread = new Thread(() =>
        {
            Packet packet = new(7, false);
            int a = ArrayUtility.GetInt(packet.ToArray(), 16);
            for (int i = 0; i < longPackets; i++)
            {
                packet.Reset(7, true);
            }

            packet.Reset(7, false);
            gap = ArrayUtility.GetInt(packet.ToArray(), 16) - a;
        });
        thread.Start();
        thread.Join();

        Assert.True(gap >= longPackets + 1, $"the identity moved by {gap}, fewer than the {longPackets + 1} packets built");
    }

    [Fact]
    public void Threads_building_packets_at_once_never_share_a_session_identity()
    {
        const int Threads = 4, PerThread = 2000;
        var identities = new int[Threads][];
        Parallel.For(0, Threads, t =>
        {
            // Each task fills only its own row, so the results need no lock.
            identities[t] = new int[PerThread];
            Packet packet = new(7, true);
            for (int i = 0; i < PerThread; i++)
            {
                packet.Reset(7, true);
                packet.Reset(7, false);
                identities[t][i] = ArrayUtility.GetInt(packet.ToArray(), 16);
            }
        });

        int[] all = identities.SelectMany(x => x).ToArray();
        Assert.Equal(all.Length, all.Distinct().Count());
    }

    [Fact]
    public void Reset_empties_the_packet_but_keeps_serial_number_and_buffer()
    {
        var packet = new Packet(5, 77) { PacketFlag = PacketFlag.WithSendRange, SerialNumber = 3 };
        packet.Writer.Write(123);
        byte[] frame = packet.ToArray();

        // Reset clears flags, dispatcher and payload, but a caller that reuses the packet must set
        // the serial number itself if the old one no longer applies.
        packet.Reset(6, true);

        Assert.Equal(PacketFlag.Normal, packet.PacketFlag);
        Assert.Equal(0, packet.DispatcherID);
        Assert.Equal(3, packet.SerialNumber);
        Assert.Same(frame, packet.DataBuffer);
        Assert.Equal(0, packet.Writer.Length);
        Assert.Equal(16, packet.Length);
    }

    [Fact]
    public void A_frame_of_32767_bytes_is_built_and_one_byte_more_is_refused_unchanged()
    {
        // The limit is the largest signed 16-bit value, as the length field has two bytes, and it
        // includes the header.
        var packet = new Packet(1, true);
        packet.Writer.Write(new byte[32767 - 16]);
        Assert.Equal(32767, packet.ToArray().Length);

        var tooLong = new Packet(1, true);
        tooLong.Writer.Write(new byte[32768 - 16]);
        Assert.Throws<InvalidOperationException>(() => tooLong.ToArray());
        // The refusal comes before anything is moved, so the buffer is still unset and the writer
        // keeps its content.
        Assert.Null(tooLong.DataBuffer);
        Assert.Equal(32768 - 16, tooLong.Writer.Length);
    }

    [Fact]
    public void ToArray_again_restamps_the_same_buffer_and_new_payload_is_appended()
    {
        var packet = new Packet(2, true);
        packet.Writer.Write(0x11111111);
        byte[] first = packet.ToArray();
        // ToArray has emptied the writer into the buffer. A second call therefore only rewrites
        // the header in the same array, which also changes the frame returned earlier.
        Assert.Equal(0, packet.Writer.Length);

        packet.SerialNumber = 9;
        byte[] again = packet.ToArray();
        Assert.Same(first, again);
        Assert.Equal(20, packet.Length);
        Assert.Equal(9, ArrayUtility.GetInt(again, Packet.OffsetSerial));

        // New content goes behind the 20 bytes already built, giving 24, and the first value stays
        // at 16.
        packet.Writer.Write(0x22222222);
        byte[] longer = packet.ToArray();
        Assert.Equal(24, packet.Length);
        Assert.Equal(24, longer.Length);
        Assert.Equal(24, ArrayUtility.GetShort(longer, Packet.OffsetLength));
        Assert.Equal(0x11111111, ArrayUtility.GetInt(longer, 16));
        Assert.Equal(0x22222222, ArrayUtility.GetInt(longer, 20));
    }

    [Fact]
    public void A_caller_buffer_set_with_its_length_is_the_frame_itself()
    {
        byte[] buffer = new byte[30];
        buffer[20] = 0xAB;
        var packet = new Packet(3, 4);
        // The 24 is the whole frame, header included. The array is used as it is and is longer
        // than the frame, so its valid part is given by packet.Length and not by the array's
        // length.
        packet.SetDataBuffer(buffer, 24);

        byte[] frame = packet.ToArray();

        Assert.Same(buffer, frame);
        Assert.Equal(24, packet.Length);
        Assert.Equal(24, ArrayUtility.GetShort(frame, Packet.OffsetLength));
        Assert.Equal(0xAB, frame[20]);
    }

    [Fact]
    public void A_caller_buffer_with_writer_content_is_followed_by_that_content()
    {
        byte[] buffer = new byte[24];
        buffer[18] = 0xAB;
        var packet = new Packet(3, 4);
        // The first 20 bytes count as the frame so far, and the two written bytes follow at 20.
        // The result is a new array of exactly 22 bytes, even though the caller's 24 had room.
        packet.SetDataBuffer(buffer, 20);
        packet.Writer.Write((short)0x0102);

        byte[] frame = packet.ToArray();

        Assert.NotSame(buffer, frame);
        Assert.Equal(22, frame.Length);
        Assert.Equal(0xAB, frame[18]);
        Assert.Equal(new byte[] { 0x02, 0x01 }, frame[20..]);
    }

    [Fact]
    public void A_buffer_set_through_the_property_alone_gives_a_bare_header()
    {
        // The property sets no length, so nothing in the array counts as payload. In the second
        // case the written value lands at 16, directly behind the header, and the fives are
        // ignored.
        var packet = new Packet(3, 4) { DataBuffer = new byte[100] };
        Assert.Equal(16, packet.Length);
        Assert.Equal(16, ArrayUtility.GetShort(packet.ToArray(), Packet.OffsetLength));

        var withPayload = new Packet(3, 4) { DataBuffer = Enumerable.Repeat((byte)5, 100).ToArray() };
        withPayload.Writer.Write(0x01020304);
        byte[] frame = withPayload.ToArray();
        Assert.Equal(20, frame.Length);
        Assert.Equal(0x01020304, ArrayUtility.GetInt(frame, 16));
    }

    [Fact]
    public void Frames_that_would_not_fit_their_buffer_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Packet().SetDataBuffer(new byte[10], 11));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Packet().SetDataBuffer(new byte[10], -1));

        var tooShort = new Packet();
        // A length of 10 fits its array, so SetDataBuffer accepts it. ToArray refuses it later
        // because the 16-byte header has no room.
        tooShort.SetDataBuffer(new byte[10], 10);
        Assert.Throws<InvalidOperationException>(() => tooShort.ToArray());

        var smallProperty = new Packet { DataBuffer = new byte[8] };
        Assert.Throws<InvalidOperationException>(() => smallProperty.ToArray());
    }

    [Fact]
    public void Released_packets_come_back_from_Create_as_they_were()
    {
        var packet = new Packet(42, 0);
        packet.Writer.Write(1);
        packet.Release();

        // Create does not clear a pooled packet: the old ID and the 4 written bytes are still
        // there, so a caller must Reset it before building a new frame.
        Packet again = Packet.Create();
        Assert.Same(packet, again);
        Assert.Equal(42, again.PacketID);
        Assert.Equal(4, again.Writer.Length);
        // Create takes the packet out of the pool, so it cannot be handed out twice.
        Assert.NotSame(again, Packet.Create());
    }

    [Fact]
    public void The_packet_pool_can_be_used_from_many_threads()
    {
        // A separate pool keeps packets from other tests out of the count.
        var pool = new PacketPool();
        Parallel.For(0, 10_000, i =>
        {
            // Every task puts one packet in before it takes one out, so a take must always find
            // something. With equal numbers of both, the pool ends up empty and returns null.
            pool.ReleaseObject(new Packet());
            Assert.NotNull(pool.GetObjectFromPool());
        });
        Assert.Null(pool.GetObjectFromPool());

        pool.ReleaseObject(new Packet());
        pool.DestroyAll();
        Assert.Null(pool.GetObjectFromPool());
    }
}
