using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;

namespace Ostrel.Network;

/// <summary>
/// Reads little-endian values and texts from one frame inside a byte array, starting right after
/// the 16-byte header. A fixed-width read that does not fit before the end of the frame returns 0
/// and does not move; a text read takes no byte past the end of the frame, and a counted one stops
/// the position there; no read ever touches a byte outside the array. One thread at a time.
/// </summary>
public partial class PacketReader
{
    private const int HeaderLength = FrameLayout.HeaderLength;

    private byte[] m_Data;
    private int m_offset;
    private int m_Size;
    private int m_Index;
    private bool m_OwnBuffer;
    private IConnection? m_clinet;
    private int m_offset_init;
    private int m_Size_init;

    /// <summary>A reader over <paramref name="packetlength"/> bytes of <paramref name="data"/> from <paramref name="startoffset"/> (length before offset).</summary>
    public PacketReader(byte[] data, int packetlength, int startoffset, bool ownbuffer, IConnection? clinet)
    {
        ArgumentNullException.ThrowIfNull(data);
        Lend(data, packetlength, startoffset, clinet);
        m_OwnBuffer = ownbuffer;
    }

    /// <summary>
    /// The frame's array. A reader that does not own its array first copies the frame into a new
    /// one and owns that from then on, so that the frame can be kept beyond the handler call.
    /// </summary>
    public byte[] DataBuffer
    {
        get
        {
            if (!m_OwnBuffer)
            {
                int length = Math.Max(m_Size, 0);
                byte[] copy = new byte[length];
                CheckInArray(m_offset, length);
                Buffer.BlockCopy(m_Data, m_offset, copy, 0, length);
                m_Data = copy;
                m_OwnBuffer = true;
                m_Index -= m_offset;
                m_offset = 0;
            }

            return m_Data;
        }
    }

    /// <summary>The frame's length in bytes, header included.</summary>
    public int Size
    {
        get => m_Size;
        set => m_Size = value;
    }

    /// <summary>The dispatcher id in the frame's header; setting it rewrites the header in the array.</summary>
    public int DispatcherID
    {
        get => BinaryPrimitives.ReadInt32LittleEndian(HeaderField(FrameLayout.OffsetDispatcherID, sizeof(int)));
        set => BinaryPrimitives.WriteInt32LittleEndian(HeaderField(FrameLayout.OffsetDispatcherID, sizeof(int)), value);
    }

    /// <summary>The 16-bit packet id of the frame.</summary>
    public int PacketID => BinaryPrimitives.ReadInt16LittleEndian(HeaderField(FrameLayout.OffsetPacketID, sizeof(short)));

    /// <summary>True when the frame's header carries the <see cref="PacketFlag.WithSendRange"/> flag.</summary>
    public bool WithSendRange => (HeaderField(FrameLayout.OffsetFlag, 1)[0] & (int)PacketFlag.WithSendRange) != 0;

    /// <summary>True when the reader owns its array; false while it reads a frame inside an array it borrowed (a receive buffer).</summary>
    public bool OwnBuffer => m_OwnBuffer;

    /// <summary>The connection the frame arrived on; null for a reader not filled from a connection.</summary>
    public IConnection? Client => m_clinet;

    /// <summary>The read position, counted from the start of the array.</summary>
    public int Index => m_Index;

    private long End => (long)m_offset + m_Size;

    /// <summary>
    /// Copies a frame into this reader's own array (offset before length here) and stands after its
    /// header. Used by the reader pool on readers whose array is large enough.
    /// </summary>
    public void Reset(byte[] data, int startoffset, int packetlength, IConnection? client)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (packetlength < 0 || packetlength > m_Data.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(packetlength), packetlength,
                $"A frame of {packetlength} bytes does not fit the reader's {m_Data.Length}-byte array.");
        }

        if (startoffset < 0 || startoffset > data.Length - packetlength)
        {
            throw new ArgumentOutOfRangeException(nameof(startoffset), startoffset,
                $"{packetlength} bytes from offset {startoffset} do not lie inside the {data.Length}-byte source array.");
        }

        Buffer.BlockCopy(data, startoffset, m_Data, 0, packetlength);
        m_offset = 0;
        m_Size = packetlength;
        m_Index = HeaderLength;
        m_clinet = client;
        m_offset_init = 0;
        m_Size_init = packetlength;
    }

    /// <summary>
    /// Points this reader at a frame it does not own; lets a connection hand every frame of its
    /// receive buffer to its handlers through one reader.
    /// </summary>
    [MemberNotNull(nameof(m_Data))]
    internal void Lend(byte[] data, int packetlength, int startoffset, IConnection? client)
    {
        m_Data = data;
        m_offset = startoffset;
        m_Size = packetlength;
        m_Index = startoffset + HeaderLength;
        m_OwnBuffer = false;
        m_clinet = client;
        m_offset_init = startoffset;
        m_Size_init = packetlength;
    }

    /// <summary>Moves the read position to just past a header at the start of the array and forgets the connection.</summary>
    public void Reset()
    {
        m_Index = HeaderLength;
        m_clinet = null;
    }

    /// <summary>Gives the reader back to the reader pool.</summary>
    public void Release() => PacketReaderPool.Instance.Release(this);

    /// <summary>
    /// A new packet with this frame's id and dispatcher id and its payload, for forwarding. A reader
    /// that owns an array holding the frame at its start lends that array to the packet: the frame is
    /// reused without a copy, and sending the packet may encrypt that array in place.
    /// </summary>
    public Packet ToPacket()
    {
        var packet = new Packet(PacketID, DispatcherID);
        if (m_OwnBuffer && m_offset == 0 && (uint)m_Size <= (uint)m_Data.Length)
        {
            packet.SetDataBuffer(m_Data, m_Size);
        }
        else if (m_Size > HeaderLength)
        {
            int start = m_offset + HeaderLength;
            int length = m_Size - HeaderLength;
            CheckInArray(start, length);
            packet.Writer.Write(m_Data, start, length);
        }

        return packet;
    }

    /// <summary>Moves the read position; from the end a positive offset moves back. No bound is applied.</summary>
    public int Seek(int offset, SeekOrigin origin)
    {
        switch (origin)
        {
            case SeekOrigin.Begin:
                m_Index = m_offset + offset;
                break;
            case SeekOrigin.Current:
                m_Index += offset;
                break;
            case SeekOrigin.End:
                m_Index = (int)(End - offset);
                break;
        }

        return m_Index;
    }

    /// <summary>
    /// Steps to the next frame packed behind the current one: the first move steps over the outer
    /// header into the payload, each further move over the current inner frame. The move happens
    /// only when the next header lies inside the region given at construction.
    /// </summary>
    public bool MoveToNextPacket(bool isFirstMove)
    {
        int step;
        if (isFirstMove)
        {
            step = HeaderLength;
        }
        else
        {
            step = BinaryPrimitives.ReadInt16LittleEndian(HeaderField(FrameLayout.OffsetLength, sizeof(short)));

            // A length below a header's size is no frame; stepping by it would go backwards or stand still.
            if (step < HeaderLength)
            {
                return false;
            }
        }

        long next = (long)m_offset + step;
        if (next + HeaderLength >= (long)m_offset_init + m_Size_init)
        {
            return false;
        }

        m_offset = (int)next;
        m_Index = (int)next + HeaderLength;
        return true;
    }

    /// <summary>Reads a little-endian <see cref="long"/> and moves past it; 0 without moving when it does not fit before the frame's end.</summary>
    public long ReadInt64() => Fits(sizeof(long)) ? BinaryPrimitives.ReadInt64LittleEndian(Take(sizeof(long))) : 0;

    /// <summary>Reads a little-endian <see cref="ulong"/> and moves past it; 0 without moving when it does not fit before the frame's end.</summary>
    public ulong ReadUInt64() => Fits(sizeof(ulong)) ? BinaryPrimitives.ReadUInt64LittleEndian(Take(sizeof(ulong))) : 0;

    /// <summary>Reads a little-endian <see cref="int"/> and moves past it; 0 without moving when it does not fit before the frame's end.</summary>
    public int ReadInt32() => Fits(sizeof(int)) ? BinaryPrimitives.ReadInt32LittleEndian(Take(sizeof(int))) : 0;

    /// <summary>Reads a little-endian <see cref="uint"/> and moves past it; 0 without moving when it does not fit before the frame's end.</summary>
    public uint ReadUInt32() => Fits(sizeof(uint)) ? BinaryPrimitives.ReadUInt32LittleEndian(Take(sizeof(uint))) : 0;

    /// <summary>Reads a little-endian <see cref="short"/> and moves past it; 0 without moving when it does not fit before the frame's end.</summary>
    public short ReadInt16() => Fits(sizeof(short)) ? BinaryPrimitives.ReadInt16LittleEndian(Take(sizeof(short))) : (short)0;

    /// <summary>Reads a little-endian <see cref="ushort"/> and moves past it; 0 without moving when it does not fit before the frame's end.</summary>
    public ushort ReadUInt16() => Fits(sizeof(ushort)) ? BinaryPrimitives.ReadUInt16LittleEndian(Take(sizeof(ushort))) : (ushort)0;

    /// <summary>Reads one byte and moves past it; 0 without moving at the frame's end.</summary>
    public byte ReadByte() => Fits(1) ? Take(1)[0] : (byte)0;

    /// <summary>Reads one byte as a signed value and moves past it; 0 without moving at the frame's end.</summary>
    public sbyte ReadSByte() => Fits(1) ? unchecked((sbyte)Take(1)[0]) : (sbyte)0;

    /// <summary>Reads one byte, true when it is not 0, and moves past it; false without moving at the frame's end.</summary>
    public bool ReadBoolean() => Fits(1) && Take(1)[0] != 0;

    /// <summary>Reads a little-endian <see cref="float"/> and moves past it; 0 without moving when it does not fit before the frame's end.</summary>
    public float ReadFloat() => Fits(sizeof(float)) ? BinaryPrimitives.ReadSingleLittleEndian(Take(sizeof(float))) : 0f;

    /// <summary>Reads a little-endian <see cref="double"/> and moves past it; 0 without moving when it does not fit before the frame's end.</summary>
    public double ReadDouble() => Fits(sizeof(double)) ? BinaryPrimitives.ReadDoubleLittleEndian(Take(sizeof(double))) : 0d;

    /// <summary>A copy of the next <paramref name="length"/> bytes, or none when they do not fit.</summary>
    public byte[]? ReadBuffer(int length)
    {
        if (length <= 0 || !Fits(length))
        {
            return null;
        }

        return Take(length).ToArray();
    }

    /// <summary>A copy of everything left in the frame, or none when nothing is left.</summary>
    public byte[]? ReadLeftBuffer()
    {
        long left = End - m_Index;
        if (left <= 0)
        {
            return null;
        }

        return Take((int)left).ToArray();
    }

    /// <summary>One byte for 0 to 254; 0xFF announces a 4-byte value.</summary>
    public int ReadCompressInt()
    {
        if (m_Index >= End)
        {
            return 0;
        }

        byte first = ReadByte();
        return first == 0xFF ? ReadInt32() : first;
    }

    private bool Fits(int width) => (long)m_Index + width <= End;

    // The next count bytes at the position, which then moves past them; a range outside the array
    // fails instead of being read.
    private ReadOnlySpan<byte> Take(int count)
    {
        CheckInArray(m_Index, count);
        var span = new ReadOnlySpan<byte>(m_Data, m_Index, count);
        m_Index += count;
        return span;
    }

    private void CheckInArray(int start, int count)
    {
        if (start < 0 || count < 0 || start > m_Data.Length - count)
        {
            throw new IndexOutOfRangeException(
                $"Reading {count} bytes at index {start} would leave the {m_Data.Length}-byte array.");
        }
    }

    // A field of the current frame's header; a header outside the array fails like any other read.
    private Span<byte> HeaderField(int offset, int width)
    {
        long start = (long)m_offset + offset;
        if (start < 0 || start > m_Data.Length - width)
        {
            throw new IndexOutOfRangeException(
                $"The header field at index {start} lies outside the {m_Data.Length}-byte array.");
        }

        return m_Data.AsSpan((int)start, width);
    }

    private void Advance(int count) =>
        m_Index = (int)Math.Clamp((long)m_Index + count, int.MinValue, int.MaxValue);

    // Moves the position past a counted text: forward never beyond the end of the frame (nor back
    // to it when a seek has put the position beyond).
    private void AdvanceWithinFrame(int count)
    {
        long to = (long)m_Index + count;
        if (count > 0)
        {
            to = Math.Min(to, Math.Max(End, m_Index));
        }

        m_Index = (int)Math.Clamp(to, int.MinValue, int.MaxValue);
    }
}
