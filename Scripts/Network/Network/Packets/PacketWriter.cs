using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Ostrel.Util;

namespace Ostrel.Network;

/// <summary>
/// Growable little-endian writer in which packet payloads are composed, with the wire's text
/// encodings. Writes go to the current position, overwrite what lies there and extend the content
/// when they run past its end; a position beyond the end leaves a gap of zero bytes. One thread at a time.
/// </summary>
public class PacketWriter
{
    private const int DefaultInstanceCapacity = 64;
    private const int DefaultCapacity = 256;
    private const byte CompressIntMarker = 0xFF;
    private const int CompressIntMaxSingleByte = 254;

    // Texts up to this many encoded bytes are encoded on the stack, longer ones in a rented array.
    private const int StackEncodeLimit = 512;

    private static readonly PacketWriterPool s_pool = new();
    private static readonly byte[] s_Zeros = new byte[256];

    // The content is the first m_length bytes of m_content; bytes beyond it are scratch.
    private byte[] m_content;
    private int m_length;
    private int m_position;
    private int m_Capacity;

    /// <summary>An empty writer whose array holds 256 bytes before it grows.</summary>
    public PacketWriter()
        : this(DefaultCapacity)
    {
    }

    /// <summary>An empty writer whose array holds <paramref name="capacity"/> bytes before it grows.</summary>
    public PacketWriter(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        m_content = capacity == 0 ? [] : new byte[capacity];
        m_Capacity = capacity;
    }

    /// <summary>The file in the working directory that notes writers released twice.</summary>
    internal static string ErrorLogPath
    {
        get => s_pool.ErrorLogPath;
        set => s_pool.ErrorLogPath = value;
    }

    /// <summary>The content's length in bytes; setting it cuts the content or extends it with zero bytes, and keeps the position inside.</summary>
    public int Length
    {
        get => m_length;
        set => SetLength(value);
    }

    /// <summary>Where the next write goes; it may lie beyond the end, and the gap fills with zero bytes once something is written there.</summary>
    public int Position
    {
        get => m_position;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            m_position = value;
        }
    }

    /// <summary>An idle writer from the pool, emptied, or a new one (see <see cref="CreateInstance(int)"/>), with a nominal capacity of 64 bytes.</summary>
    public static PacketWriter CreateInstance() => CreateInstance(DefaultInstanceCapacity);

    /// <summary>An idle writer from the pool, emptied, or a new one when the pool has none.</summary>
    public static PacketWriter CreateInstance(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        PacketWriter? writer = s_pool.Take();
        if (writer == null)
        {
            return new PacketWriter(capacity);
        }

        writer.m_Capacity = capacity;
        writer.m_length = 0;
        writer.m_position = 0;
        return writer;
    }

    /// <summary>
    /// Gives a writer back to the pool. A writer that is already there is not added again; the
    /// repeated release is noted in <c>neterr.log</c>.
    /// </summary>
    public static void ReleaseInstance(PacketWriter pw)
    {
        ArgumentNullException.ThrowIfNull(pw);
        s_pool.Return(pw);
    }

    /// <summary>One byte: 1 for true, 0 for false.</summary>
    public void Write(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>One byte.</summary>
    public void Write(byte value) => WriteByte(value);

    /// <summary>One byte, the value's two's complement.</summary>
    public void Write(sbyte value) => WriteByte(unchecked((byte)value));

    /// <summary>Two bytes, little-endian.</summary>
    public void Write(short value) => WriteLittleEndian(value);

    /// <summary>Two bytes, little-endian.</summary>
    public void Write(ushort value) => WriteLittleEndian(value);

    /// <summary>Four bytes, little-endian.</summary>
    public void Write(int value) => WriteLittleEndian(value);

    /// <summary>Four bytes, little-endian.</summary>
    public void Write(uint value) => WriteLittleEndian(value);

    /// <summary>Eight bytes, little-endian.</summary>
    public void Write(long value) => WriteLittleEndian(value);

    /// <summary>Eight bytes, little-endian.</summary>
    public void Write(ulong value) => WriteLittleEndian(value);

    /// <summary>The IEEE 754 single-precision bits, four bytes little-endian.</summary>
    public void Write(float value) => WriteLittleEndian(BitConverter.SingleToInt32Bits(value));

    /// <summary>The IEEE 754 double-precision bits, eight bytes little-endian.</summary>
    public void Write(double value) => WriteLittleEndian(BitConverter.DoubleToInt64Bits(value));

    /// <summary>
    /// 0 to 254 as one byte; anything larger as 0xFF and 4 bytes. A negative value is written as
    /// its low byte only, which does not read back as the same value.
    /// </summary>
    public void WriteCompressInt(int value)
    {
        if (value <= CompressIntMaxSingleByte)
        {
            WriteByte(unchecked((byte)value));
            return;
        }

        WriteByte(CompressIntMarker);
        Write(value);
    }

    /// <summary>The <paramref name="size"/> bytes of <paramref name="buffer"/> from <paramref name="offset"/>.</summary>
    public void Write(byte[]? buffer, int offset, int size)
    {
        if (buffer == null || size <= 0)
        {
            return;
        }

        if ((uint)offset > (uint)buffer.Length || size > buffer.Length - offset)
        {
            throw new ArgumentOutOfRangeException(nameof(offset),
                $"{size} bytes from offset {offset} do not lie inside the {buffer.Length}-byte source array.");
        }

        buffer.AsSpan(offset, size).CopyTo(Reserve(size));
    }

    /// <summary>The first <paramref name="size"/> bytes of <paramref name="buffer"/>; nothing for a null buffer.</summary>
    public void Write(byte[]? buffer, int size) => Write(buffer, 0, size);

    /// <summary>All bytes of <paramref name="buffer"/>; nothing for a null buffer.</summary>
    public void Write(byte[]? buffer) => Write(buffer, 0, buffer?.Length ?? 0);

    /// <summary>The text's UTF-16 code units as they are, then a 2-byte zero.</summary>
    public void WriteString(string? value)
    {
        ReadOnlySpan<char> text = value;
        if (BitConverter.IsLittleEndian)
        {
            WriteBytes(MemoryMarshal.AsBytes(text));
        }
        else
        {
            foreach (char unit in text)
            {
                Write((ushort)unit);
            }
        }

        Write((ushort)0);
    }

    /// <summary>A field of exactly 2 x <paramref name="size"/> bytes of UTF-16LE, cut or padded with zeros.</summary>
    public void WriteString(string? value, int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, int.MaxValue / 2);
        WriteFixed(Utility.Unicode, value, 2 * size);
    }

    /// <summary>ASCII text (other characters become '?'), then a zero byte.</summary>
    public void WriteAscii(string? value)
    {
        WriteEncoded(Utility.ASCII, value);
        WriteByte(0);
    }

    /// <summary>A field of exactly <paramref name="size"/> bytes of ASCII, cut or padded with zeros.</summary>
    public void WriteAscii(string? value, int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        WriteFixed(Utility.ASCII, value, size);
    }

    /// <summary>UTF-8 text, then a zero byte.</summary>
    public void WriteUTF8(string? value)
    {
        WriteEncoded(Utility.UTF8, value);
        WriteByte(0);
    }

    /// <summary>A field of exactly <paramref name="size"/> bytes of UTF-8, cut (possibly inside a character) or padded.</summary>
    public void WriteUTF8(string? value, int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        WriteFixed(Utility.UTF8, value, size);
    }

    /// <summary>The UTF-8 byte count as a compressed integer, then the UTF-8 bytes.</summary>
    public void WriteCUTF8(string? value)
    {
        WriteCompressInt(Utility.UTF8.GetByteCount(value ?? string.Empty));
        WriteEncoded(Utility.UTF8, value);
    }

    /// <summary>Moves the position relative to the start, the current position or the end.</summary>
    public long Seek(long offset, SeekOrigin origin)
    {
        long origin0 = origin switch
        {
            SeekOrigin.Begin => 0,
            SeekOrigin.Current => m_position,
            SeekOrigin.End => m_length,
            _ => throw new ArgumentOutOfRangeException(nameof(origin), origin, "Unknown seek origin."),
        };
        long target = origin0 + offset;
        if (target < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(offset),
                $"Seeking by {offset} from {origin} would move before the start of the content.");
        }

        if (target > int.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(offset),
                $"Seeking by {offset} from {origin} would move past the largest position.");
        }

        m_position = (int)target;
        return target;
    }

    /// <summary>
    /// Writes <paramref name="length"/> zero bytes at the position. At the end of the content a
    /// negative length cuts the content by that much instead.
    /// </summary>
    public void Fill(int length)
    {
        if (length < 0)
        {
            if (m_position != m_length)
            {
                throw new ArgumentOutOfRangeException(nameof(length),
                    "A negative fill length is allowed only at the end of the content.");
            }

            if (m_length + length < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(length),
                    $"Cannot cut {-length} bytes from a content of {m_length} bytes.");
            }

            SetLength(m_length + length);
            return;
        }

        WriteZeros(length);
    }

    /// <summary>Brings the content to the writer's nominal capacity (at the end: pads or cuts).</summary>
    public void Fill() => Fill(m_Capacity - Length);

    /// <summary>A copy of the whole content, whatever the position.</summary>
    public byte[] ToArray() => m_content.AsSpan(0, m_length).ToArray();

    /// <summary>Empties the content and moves the position to the start; the array is kept for the next content.</summary>
    public void Clear()
    {
        m_length = 0;
        m_position = 0;
    }

    /// <summary>The written bytes without a copy; valid until the next write.</summary>
    internal ReadOnlySpan<byte> WrittenSpan => new(m_content, 0, m_length);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteLittleEndian<T>(T value)
        where T : unmanaged, IBinaryInteger<T>
    {
        // TryWriteLittleEndian is the type's own member; the convenience overloads are interface
        // defaults, which box the value when called through the constraint.
        value.TryWriteLittleEndian(Reserve(Unsafe.SizeOf<T>()), out _);
    }

    private void WriteByte(byte value) => Reserve(1)[0] = value;

    private void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>
    /// The <paramref name="count"/> bytes at the position, which moves past them; the content grows
    /// to cover them, and a gap between its old end and the position reads as zero bytes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<byte> Reserve(int count)
    {
        int at = m_position;
        if (at == m_length && count <= m_content.Length - at)
        {
            m_length = m_position = at + count;
            return new Span<byte>(m_content, at, count);
        }

        return ReserveSlow(count);
    }

    private Span<byte> ReserveSlow(int count)
    {
        int at = m_position;
        long end = (long)at + count;
        if (end > Array.MaxLength)
        {
            throw new IOException($"A packet writer cannot hold {end} bytes.");
        }

        EnsureRoom((int)end);
        if (at > m_length)
        {
            m_content.AsSpan(m_length, at - m_length).Clear();
        }

        m_length = Math.Max(m_length, (int)end);
        m_position = (int)end;
        return new Span<byte>(m_content, at, count);
    }

    private void SetLength(int value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        if (value > m_length)
        {
            EnsureRoom(value);
            m_content.AsSpan(m_length, value - m_length).Clear();
        }

        m_length = value;
        m_position = Math.Min(m_position, value);
    }

    private void EnsureRoom(int size)
    {
        if (size <= m_content.Length)
        {
            return;
        }

        int grown = (int)Math.Min(Array.MaxLength, Math.Max((long)size, Math.Max(256L, 2L * m_content.Length)));
        byte[] content = new byte[grown];
        m_content.AsSpan(0, m_length).CopyTo(content);
        m_content = content;
    }

    private void WriteZeros(int count)
    {
        while (count > 0)
        {
            int n = Math.Min(count, s_Zeros.Length);
            WriteBytes(s_Zeros.AsSpan(0, n));
            count -= n;
        }
    }

    private void WriteEncoded(Encoding encoding, string? value) => WriteEncoded(encoding, value, int.MaxValue);

    // Writes the first fieldSize encoded bytes, or all of them followed by zeros up to fieldSize.
    private void WriteFixed(Encoding encoding, string? value, int fieldSize)
    {
        int written = WriteEncoded(encoding, value, fieldSize);
        WriteZeros(fieldSize - written);
    }

    // Writes at most maxBytes of the encoded text and returns how many were written.
    private int WriteEncoded(Encoding encoding, string? value, int maxBytes)
    {
        if (string.IsNullOrEmpty(value) || maxBytes <= 0)
        {
            return 0;
        }

        int count = encoding.GetByteCount(value);
        byte[]? rented = null;
        Span<byte> bytes = count <= StackEncodeLimit
            ? stackalloc byte[StackEncodeLimit]
            : (rented = ArrayPool<byte>.Shared.Rent(count));
        try
        {
            int written = Math.Min(encoding.GetBytes(value, bytes), maxBytes);
            WriteBytes(bytes[..written]);
            return written;
        }
        finally
        {
            if (rented != null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }
}
