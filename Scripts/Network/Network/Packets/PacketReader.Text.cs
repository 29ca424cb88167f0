using System.Buffers.Binary;
using Ostrel.Util;

namespace Ostrel.Network;

/// <summary>The text reads; those that drop unsafe characters (UTF-16, single-byte, zero-ended UTF-8) share one filter.</summary>
public partial class PacketReader
{
    /// <summary>Characters kept by the text reads: 32 to 0xFFFD.</summary>
    public static bool IsSafeChar(int c) => c >= 32 && c <= 0xFFFD;

    /// <summary>UTF-16LE units up to a zero unit or the end of the frame; unsafe units are dropped.</summary>
    public string ReadString()
    {
        int limit = (int)Math.Min(End, int.MaxValue);
        return ReadUtf16(limit, moveToLimit: false);
    }

    /// <summary>A field of 2 x <paramref name="fixedLength"/> bytes of UTF-16LE (clipped to the frame); the position moves to the field end.</summary>
    public string ReadString(int fixedLength)
    {
        int fieldEnd = (int)Math.Clamp(Math.Min((long)m_Index + 2L * fixedLength, End), int.MinValue, int.MaxValue);
        return ReadUtf16(fieldEnd, moveToLimit: true);
    }

    /// <summary>Single-byte characters up to a zero byte (consumed) or the end; bytes below 32 are dropped.</summary>
    public string ReadAscii()
    {
        int limit = (int)Math.Min(End, int.MaxValue);
        return ReadSingleBytes(limit, moveToLimit: false);
    }

    /// <summary>A field of <paramref name="fixedLength"/> single-byte characters (clipped to the frame); the position moves to the field end.</summary>
    public string ReadAscii(int fixedLength)
    {
        int fieldEnd = (int)Math.Clamp(Math.Min((long)m_Index + fixedLength, End), int.MinValue, int.MaxValue);
        return ReadSingleBytes(fieldEnd, moveToLimit: true);
    }

    /// <summary>A compressed byte count, then that many GB2312 bytes; a count past the frame takes the bytes to its end.</summary>
    public string ReadCString()
    {
        int start = m_Index;
        int count = ReadCompressInt();
        if (count <= 0)
        {
            return string.Empty;
        }

        string text = DecodeOrRewind(Utility.GB2312, count, start);
        AdvanceWithinFrame(count);
        return text;
    }

    /// <summary>A compressed byte count, then that many UTF-8 bytes; a count past the frame takes the bytes to its end.</summary>
    public string ReadUTF8FromCPPServer()
    {
        int start = m_Index;
        int count = ReadCompressInt();
        if (count < 0)
        {
            m_Index = start;
            throw new ArgumentOutOfRangeException(nameof(count), count, "The text's byte count is negative.");
        }

        if (count == 0)
        {
            return string.Empty;
        }

        string text = DecodeOrRewind(Utility.UTF8, count, start);
        AdvanceWithinFrame(count);
        return text;
    }

    /// <summary>Exactly <paramref name="fixedLength"/> UTF-8 bytes, zero bytes included (those before the frame's end).</summary>
    public string ReadUTF8(int fixedLength)
    {
        string text = fixedLength <= 0 ? string.Empty : Decode(Utility.UTF8, fixedLength);
        AdvanceWithinFrame(fixedLength);
        return text;
    }

    /// <summary>A buffer of <paramref name="bufferLength"/> bytes whose first <paramref name="stringLength"/> bytes are UTF-8 text (those before the frame's end).</summary>
    public string ReadUTF8SkipFixedBufferLength(int stringLength, int bufferLength)
    {
        string text = stringLength <= 0 ? string.Empty : Decode(Utility.UTF8, stringLength);
        AdvanceWithinFrame(bufferLength);
        return text;
    }

    /// <summary>
    /// UTF-8 text ended by a zero byte or by the end of a buffer of <paramref name="bufferLength"/>
    /// bytes (never beyond the frame); the position moves past the whole buffer.
    /// </summary>
    public string ReadUTF8WithBufferLength(int bufferLength)
    {
        if (m_Index >= End)
        {
            return string.Empty;
        }

        long limit = Math.Min(End, (long)m_Index + Math.Max(bufferLength, 0));
        string text = Utility.UTF8.GetString(BytesBeforeZero(limit));
        Advance(bufferLength);
        return text;
    }

    /// <summary>UTF-8 bytes up to a zero byte (or the end), which is followed by one more byte; unsafe characters are dropped.</summary>
    public string ReadStringAsUTF8()
    {
        if (m_Index >= End)
        {
            return string.Empty;
        }

        ReadOnlySpan<byte> bytes = BytesBeforeZero(End);
        int count = bytes.Length;
        string text = Utility.UTF8.GetString(bytes);
        Advance(count + 2);
        return text.AsSpan().ContainsAnyExceptInRange(' ', '\uFFFD') ? WithoutUnsafeChars(text) : text;
    }

    // Decodes count bytes at the position, or those of them that lie before the end of the frame;
    // they must lie inside the array.
    private string Decode(System.Text.Encoding encoding, int count)
    {
        count = (int)Math.Clamp(End - m_Index, 0, count);
        if (m_Index < 0 || m_Index > m_Data.Length - count)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count,
                $"{count} text bytes at index {m_Index} do not lie inside the {m_Data.Length}-byte array.");
        }

        return encoding.GetString(m_Data, m_Index, count);
    }

    // The bytes from the position up to limit, cut at the end of the array. A caller that finds no
    // terminator in a window cut short must fail rather than read on.
    private ReadOnlySpan<byte> Window(long limit, out bool cutByArray)
    {
        cutByArray = false;
        if (limit <= m_Index)
        {
            return default;
        }

        CheckInArray(m_Index, 0);
        long available = Math.Min(limit, m_Data.Length) - m_Index;
        cutByArray = available < limit - m_Index;
        return new ReadOnlySpan<byte>(m_Data, m_Index, (int)available);
    }

    private void FailIfCut(bool cutByArray, int consumed)
    {
        if (cutByArray)
        {
            throw new IndexOutOfRangeException(
                $"The text at index {m_Index} runs past the end of the {m_Data.Length}-byte array after {consumed} bytes.");
        }
    }

    // A failed counted read leaves the position before its count, as if it had not been tried.
    private string DecodeOrRewind(System.Text.Encoding encoding, int count, int start)
    {
        try
        {
            return Decode(encoding, count);
        }
        catch (ArgumentException)
        {
            m_Index = start;
            throw;
        }
    }

    // Reads 2-byte units up to a zero unit or until fewer than 2 bytes are left before the limit.
    private string ReadUtf16(int limit, bool moveToLimit)
    {
        ReadOnlySpan<byte> bytes = Window(limit, out bool cut);
        int units = bytes.Length / 2;

        // The text's length first, so that only the text is copied, not the rest of the frame.
        int textUnits = 0;
        while (textUnits < units && BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(2 * textUnits)) != 0)
        {
            textUnits++;
        }

        bool terminated = textUnits < units;
        int consumed = terminated ? textUnits + 1 : textUnits;
        if (!terminated && limit - (m_Index + 2L * consumed) >= 2)
        {
            FailIfCut(cut, 2 * consumed);
        }

        Span<char> chars = textUnits <= 256 ? stackalloc char[textUnits] : new char[textUnits];
        for (int i = 0; i < textUnits; i++)
        {
            chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(2 * i));
        }

        int kept = KeepSafeChars(chars);

        m_Index = moveToLimit ? limit : m_Index + 2 * consumed;
        return kept == 0 ? string.Empty : new string(chars[..kept]);
    }

    // Reads bytes as characters up to a zero byte (consumed) or the limit; bytes below 32 are dropped.
    private string ReadSingleBytes(int limit, bool moveToLimit)
    {
        ReadOnlySpan<byte> bytes = Window(limit, out bool cut);
        int zero = bytes.IndexOf((byte)0);
        if (zero < 0)
        {
            FailIfCut(cut, bytes.Length);
        }

        ReadOnlySpan<byte> text = zero < 0 ? bytes : bytes[..zero];
        int consumed = zero < 0 ? bytes.Length : zero + 1;

        Span<char> chars = text.Length <= 256 ? stackalloc char[text.Length] : new char[text.Length];
        for (int i = 0; i < text.Length; i++)
        {
            chars[i] = (char)text[i];
        }

        int kept = KeepSafeChars(chars);

        m_Index = moveToLimit ? limit : m_Index + consumed;
        return kept == 0 ? string.Empty : new string(chars[..kept]);
    }

    // The bytes before the first zero byte in the window up to limit.
    private ReadOnlySpan<byte> BytesBeforeZero(long limit)
    {
        ReadOnlySpan<byte> window = Window(limit, out bool cut);
        int zero = window.IndexOf((byte)0);
        if (zero >= 0)
        {
            return window[..zero];
        }

        FailIfCut(cut, window.Length);
        return window;
    }

    private static string WithoutUnsafeChars(string text)
    {
        Span<char> chars = text.Length <= 256 ? stackalloc char[text.Length] : new char[text.Length];
        text.CopyTo(chars);
        return new string(chars[..KeepSafeChars(chars)]);
    }

    // The one filter of every text read: moves the safe characters to the front, returns their count.
    private static int KeepSafeChars(Span<char> chars)
    {
        int kept = 0;
        foreach (char c in chars)
        {
            if (IsSafeChar(c))
            {
                chars[kept++] = c;
            }
        }

        return kept;
    }
}
