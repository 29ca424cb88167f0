/*
 * Tests FrameDecoder.Decode with frames built by TestFrame, using Recorder in place of a
 * connection. Recorder.Read appends the bytes behind any unfinished frame and calls Decode, which
 * works on the recorder's state through the Sink: it takes the buffered count, serial and cipher
 * from there and hands back frames through Deliver or a refusal through Reject. The serial starts
 * at 0, so the frames of a test must be numbered from 0 upwards unless a refusal is wanted.
 */
using Ostrel.Crypto;
using Ostrel.Network;
using Xunit;

namespace Ostrel.Tests.Network.Connections.Framing;

/// <summary>The frame decoder fed bytes directly, read by read, without a socket or a connection.</summary>
public class FrameDecoderTests
{
    /// <summary>
    /// The first frame is 19 bytes long with a 16-byte header. Cuts at 1 and 7 fall inside the
    /// header, 16 is exactly its end, and 17 is one byte into the payload.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(16)]
    [InlineData(17)]
    public void Frames_cut_at_any_point_between_reads_come_out_whole_and_in_order(int firstRead)
    {
        byte[] stream = TestFrame.Join(
            TestFrame.Plain(10, 0, [1, 2, 3], dispatcher: 7),
            TestFrame.Plain(11, 1, [4]),
            TestFrame.Plain(12, 2, []));
        var decoder = new Recorder();

        decoder.Read(stream.AsSpan(0, firstRead));
        decoder.Read(stream.AsSpan(firstRead));

        Assert.Equal([10, 11, 12], decoder.Frames.Select(f => f.Id));
        Assert.Equal([1, 2, 3], decoder.Frames[0].Payload);
        Assert.Equal(7, decoder.Frames[0].Dispatcher);
        Assert.Equal(0, decoder.Buffered);
        // The serial has moved on by one for each of the three frames.
        Assert.Equal(3, decoder.Serial);
    }

    [Fact]
    public void An_unfinished_frame_moves_to_the_start_of_the_buffer()
    {
        byte[] second = TestFrame.Plain(21, 1, [9, 9, 9, 9]);
        var decoder = new Recorder();

        // The first frame takes 17 bytes, so the 5 bytes of the second arrive at offset 17 and
        // must end up at offset 0, where the next read is appended behind them.
        decoder.Read(TestFrame.Join(TestFrame.Plain(20, 0, [5]), second.AsSpan(0, 5).ToArray()));

        Assert.Single(decoder.Frames);
        Assert.Equal(5, decoder.Buffered);
        Assert.Equal(second.AsSpan(0, 5).ToArray(), decoder.Buffer.AsSpan(0, 5).ToArray());
    }

    /// <summary>
    /// 15 is one less than the 16-byte header and 32,769 is one more than the 32,768-byte decode
    /// buffer.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(32769)]
    public void A_length_out_of_bounds_drops_what_is_buffered_and_keeps_the_connection(int length)
    {
        byte[] frame = TestFrame.Plain(30, 0, new byte[8]);
        // The length is a 16-bit field at offset 2, low byte first: 32,769 is 0x8001 and is stored
        // as 01 80.
        frame[2] = (byte)length;
        frame[3] = (byte)(length >> 8);
        var decoder = new Recorder();

        decoder.Read(frame);

        Assert.Empty(decoder.Frames);
        Assert.Equal(0, decoder.Buffered);
        Assert.False(decoder.Rejected);
    }

    [Fact]
    public void Encrypted_frames_are_decrypted_and_their_numbering_checked()
    {
        var cipher = new TeaEncryption();
        cipher.GenericKey();
        var decoder = new Recorder { Cipher = cipher };

        // The second frame carries number 5 where 1 is due, so the decoder rejects it and does not
        // go on to the third.
        decoder.Read(TestFrame.Join(
            TestFrame.Encrypt(TestFrame.Plain(40, 0, [1, 2, 3, 4, 5, 6, 7, 8]), cipher),
            TestFrame.Encrypt(TestFrame.Plain(41, 5, [1]), cipher),
            TestFrame.Plain(42, 2, [])));

        Assert.Equal([40], decoder.Frames.Select(f => f.Id));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], decoder.Frames[0].Payload);
        // The sink sees the flags after decryption, with no mark left that the frame was
        // encrypted.
        Assert.Equal(0, decoder.Frames[0].Flags);
        Assert.True(decoder.Rejected);
    }

    [Fact]
    public void A_sink_that_stops_ends_the_read_at_that_frame()
    {
        var decoder = new Recorder { StopAfter = 1 };

        decoder.Read(TestFrame.Join(TestFrame.Plain(50, 0, []), TestFrame.Plain(51, 1, [])));

        Assert.Equal([50], decoder.Frames.Select(f => f.Id));
    }

    private sealed record Delivered(int Id, int Dispatcher, int Flags, byte[] Payload);

    /// <summary>A receive buffer and the state a connection keeps for the decoder, and the frames it was handed.</summary>
    private sealed class Recorder
    {
        public readonly byte[] Buffer = new byte[40960];
        public int Buffered;
        public int Serial;
        public TeaEncryption? Cipher;
        public byte[]? DecodeBuffer;
        public bool Rejected;
        public int StopAfter = int.MaxValue;

        public List<Delivered> Frames { get; } = [];

        public void Read(ReadOnlySpan<byte> bytes)
        {
            // Only the new bytes are counted in the call. Buffered is left alone here because
            // Decode adds them itself and sets what remains. CopyTo throws if leftover and new
            // bytes together do not fit the buffer.
            bytes.CopyTo(Buffer.AsSpan(Buffered));
            var sink = new Sink(this);
            FrameDecoder.Decode(sink, Buffer, bytes.Length);
        }

        /// <summary>
        /// The struct holds nothing but the reference to its recorder, so a copy of it still reads
        /// and writes the same state.
        /// </summary>
        private readonly struct Sink(Recorder recorder) : IFrameSink
        {
            public int Buffered
            {
                get => recorder.Buffered;
                set => recorder.Buffered = value;
            }

            public int ReceiveSerial
            {
                get => recorder.Serial;
                set => recorder.Serial = value;
            }

            public TeaEncryption? Cipher => recorder.Cipher;

            public bool Checksummed => true;

            public byte[] DecodeBuffer => recorder.DecodeBuffer ??= new byte[32768];

            public bool Deliver(int flags, int length, int packetId, int dispatcherId, byte[] data, int offset)
            {
                // Offset is where the frame starts and length includes the header, so both are
                // adjusted by it. The payload is copied because the buffers are used again for
                // later frames.
                recorder.Frames.Add(new Delivered(packetId, dispatcherId, flags, data.AsSpan(offset + TestFrame.Header, length - TestFrame.Header).ToArray()));
                // The frame is recorded before the answer is given, so with StopAfter = 1 the
                // first frame is kept and the decoder is then told to stop.
                return recorder.Frames.Count < recorder.StopAfter;
            }

            public void Reject() => recorder.Rejected = true;
        }
    }
}
