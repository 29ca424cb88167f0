using Ostrel.Util;

namespace Ostrel.Network;

/// <summary>
/// An outgoing packet and the frame built from it: a 16-byte little-endian header (flags, length,
/// packet id, serial number, dispatcher id) followed by the payload written with <see cref="Writer"/>.
/// One thread at a time; the pool and the identity counter are shared by all threads.
/// </summary>
public class Packet
{
    /// <summary>Upper bound a receiver checks; the signed 16-bit length field makes 32767 the largest frame.</summary>
    public const int MaxLength = FrameLayout.ReceiveLimit;
    /// <summary>The length that marks a frame as not valid.</summary>
    public const int InvalidLength = -1;

    /// <summary>Smallest frame worth compressing, for code that compresses; the library's send path never does.</summary>
    public const int NeedCompressMinLength = 100;

    /// <summary>Leading bytes (flags and length) that are never encrypted or compressed.</summary>
    public const int NoCryptHeaderLength = FrameLayout.NoCryptHeaderLength;

    /// <summary>Where the flag byte lies in the header.</summary>
    public const int OffsetFlag = FrameLayout.OffsetFlag;
    /// <summary>Where the 16-bit frame length lies in the header.</summary>
    public const int OffsetLength = FrameLayout.OffsetLength;
    /// <summary>Where the 16-bit packet id lies in the header.</summary>
    public const int OffsetPacketID = FrameLayout.OffsetPacketID;
    /// <summary>Where the serial number lies in the header.</summary>
    public const int OffsetSerial = FrameLayout.OffsetSerial;
    /// <summary>Where the dispatcher id lies in the header.</summary>
    public const int OffsetDispatcherID = FrameLayout.OffsetDispatcherID;

    private const int HeaderLength = FrameLayout.HeaderLength;
    private const int LargestFrame = FrameLayout.LargestFrame;
    private const int WriterCapacity = 256;
    private const int SessionFieldLength = 32;

    // Every packet built counts once. A packet without the session prefix only counts on its
    // thread, and the thread adds its count to the shared counter every 256 such packets and
    // before it numbers a packet with the prefix: two threads that build packets all the time
    // would otherwise pass the counter's cache line between them for every frame.
    private const int UncountedPacketsPerThread = 256;
    private static int s_packetIdentity;

    [ThreadStatic]
    private static int t_uncountedPackets;
    private static readonly PacketPool ms_pool = new();

    /// <summary>The flags written into the header.</summary>
    public PacketFlag PacketFlag;
    /// <summary>The packet id written into the header (16 bits on the wire).</summary>
    public int PacketID;
    /// <summary>The serial number written into the header; the connection sets it as it sends.</summary>
    public int SerialNumber;
    /// <summary>The dispatcher id written into the header.</summary>
    public int DispatcherID;

    private readonly PacketWriter m_writer;
    private byte[]? m_databuffer;
    private int m_datalength;
    private bool m_useDataBufferLength;

    // The frame buffer was made by ToArray, not handed in, so a reset packet may build its next frame in it.
    private bool m_ownFrameBuffer;

    /// <summary>An empty packet with packet id 0 and dispatcher id 0.</summary>
    public Packet()
        : this(0, 0)
    {
    }

    /// <summary>A packet for a long connection (no session prefix) or, with false, for a short one.</summary>
    public Packet(int packetID, bool isLongConnect)
    {
        m_writer = new PacketWriter(WriterCapacity);
        Start(packetID, isLongConnect);
    }

    /// <summary>An empty packet with these ids in its header (the packet id cut to 16 bits).</summary>
    public Packet(int packetID, int dispatcherid)
    {
        m_writer = new PacketWriter(WriterCapacity);
        PacketID = (short)packetID;
        DispatcherID = dispatcherid;
        CountPacketWithoutIdentity();
    }

    /// <summary>Text sent in the session prefix of packets for short connections; set by the application.</summary>
    public static string? Session { get; set; }

    /// <summary>The header's length in bytes (16).</summary>
    public static int HeaderSize => HeaderLength;

    /// <summary>Frame length: the payload plus a fresh header, or plus the data buffer's bytes once those count.</summary>
    public int Length => m_writer.Length + (m_useDataBufferLength ? m_datalength : HeaderLength);

    /// <summary>Setting a buffer makes its length the data length; the buffer alone does not count towards <see cref="Length"/>.</summary>
    public byte[]? DataBuffer
    {
        get => m_databuffer;
        set
        {
            m_databuffer = value;
            m_ownFrameBuffer = false;
            if (value != null)
            {
                m_datalength = value.Length;
            }
        }
    }

    /// <summary>The writer the payload is written with; the frame is the header followed by its content.</summary>
    public PacketWriter Writer => m_writer;

    internal static PacketPool Pool => ms_pool;

    /// <summary>A packet from the pool as it was released (call <see cref="Reset"/> next), or a new one.</summary>
    public static Packet Create() => ms_pool.GetObjectFromPool() ?? new Packet();

    /// <summary>Gives the packet back to the pool as it is; release each packet once.</summary>
    public void Release() => ms_pool.ReleaseObject(this);

    /// <summary>Empties the packet for reuse with a new packet id: flags, dispatcher id, payload and data buffer are cleared, and a packet for a short connection starts with the session prefix.</summary>
    public void Reset(int packetID, bool isLongConnect)
    {
        PacketFlag = PacketFlag.Normal;
        DispatcherID = 0;
        m_writer.Clear();
        m_datalength = 0;
        m_useDataBufferLength = false;
        Start(packetID, isLongConnect);
    }

    /// <summary>
    /// Makes the first <paramref name="length"/> bytes of <paramref name="buffer"/> the start of the
    /// frame, header space included.
    /// </summary>
    public void SetDataBuffer(byte[] buffer, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if ((uint)length > (uint)buffer.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length,
                $"The data length must lie between 0 and the buffer's {buffer.Length} bytes.");
        }

        m_databuffer = buffer;
        m_ownFrameBuffer = false;
        m_datalength = length;
        m_useDataBufferLength = true;
    }

    /// <summary>
    /// Builds the frame and returns the packet's own frame buffer (not a copy); its first
    /// <see cref="Length"/> bytes are the frame. Payload written since the last call is moved out
    /// of the writer and appended; with nothing new the header is written again in place. A packet
    /// reset since it was last built makes its next frame in the same buffer when that is long enough.
    /// </summary>
    public byte[] ToArray()
    {
        int length = Length;
        if (length > LargestFrame)
        {
            throw new InvalidOperationException(
                $"A frame of {length} bytes cannot be built: the largest frame is {LargestFrame} bytes.");
        }

        if (length < HeaderLength)
        {
            throw new InvalidOperationException(
                $"A frame of {length} bytes cannot be built: a frame holds at least its {HeaderLength}-byte header.");
        }

        ReadOnlySpan<byte> payload = m_writer.WrittenSpan;
        byte[] frame;
        bool fresh = m_databuffer == null || payload.Length > 0;
        if (fresh && m_ownFrameBuffer && m_datalength == 0 && !m_useDataBufferLength && m_databuffer!.Length >= length)
        {
            // A reset packet: nothing of the old frame is kept, and header and payload cover the new one.
            frame = m_databuffer;
        }
        else if (fresh)
        {
            frame = new byte[length];
            if (m_databuffer != null && m_datalength > 0)
            {
                int kept = Math.Min(Math.Min(m_datalength, m_databuffer.Length), length);
                Buffer.BlockCopy(m_databuffer, 0, frame, 0, kept);
            }

            m_databuffer = frame;
            m_ownFrameBuffer = true;
        }
        else
        {
            frame = m_databuffer!;
            if (frame.Length < length)
            {
                throw new InvalidOperationException(
                    $"The {frame.Length}-byte data buffer is shorter than the {length}-byte frame.");
            }
        }

        ArrayUtility.SetShort(frame, length, OffsetLength);
        ArrayUtility.SetInt(frame, PacketID, OffsetPacketID);
        ArrayUtility.SetInt(frame, DispatcherID, OffsetDispatcherID);
        ArrayUtility.SetInt(frame, SerialNumber, OffsetSerial);
        ArrayUtility.SetShort(frame, (int)PacketFlag, OffsetFlag);

        if (fresh && payload.Length > 0)
        {
            payload.CopyTo(frame.AsSpan(length - payload.Length));
            m_writer.Clear();
            m_useDataBufferLength = true;
        }

        m_datalength = length;
        return frame;
    }

    private static void CountPacketWithoutIdentity()
    {
        if (++t_uncountedPackets == UncountedPacketsPerThread)
        {
            Interlocked.Add(ref s_packetIdentity, UncountedPacketsPerThread);
            t_uncountedPackets = 0;
        }
    }

    private void Start(int packetID, bool isLongConnect)
    {
        PacketID = (short)packetID;
        if (isLongConnect)
        {
            CountPacketWithoutIdentity();
            return;
        }

        int identity = Interlocked.Add(ref s_packetIdentity, t_uncountedPackets + 1);
        t_uncountedPackets = 0;

        PacketFlag |= PacketFlag.WithSession;
        m_writer.Write(identity);
        m_writer.WriteAscii(Session, SessionFieldLength);
    }
}
