using System.Runtime.InteropServices;
using Crc32Engine = System.IO.Hashing.Crc32;

namespace Ostrel.Crypto;

/// <summary>
/// Incremental CRC-32 (reflected polynomial 0xEDB88320, initial value and final XOR
/// 0xFFFFFFFF). <see cref="Value"/> always holds the finished CRC of everything fed since
/// the last <see cref="Reset"/>, so feeding can continue at any time. One thread at a time.
/// </summary>
public class CRC32
{
    /// <summary>The initial register value and final XOR, 0xFFFFFFFF.</summary>
    public static readonly uint CrcSeed = 0xFFFFFFFF;

    /// <summary>The 256-entry table of the reflected polynomial 0xEDB88320.</summary>
    public static readonly uint[] CrcTable = BuildTable();

    // The table's high bytes are all different, which lets a register state be driven
    // backwards byte by byte (see ForcingBytes).
    private static readonly byte[] s_indexOfHighByte = BuildHighByteIndex();

    // Below this length the table loop is cheaper than handing the range to the vectorised engine.
    private const int EngineThreshold = 64;

    private uint crc;
    private Crc32Engine? m_engine;

    /// <summary>The finished CRC of everything fed since the last <see cref="Reset"/>; setting it continues from that CRC.</summary>
    public uint Value
    {
        get => crc;
        set => crc = value;
    }

    /// <summary>Starts again: <see cref="Value"/> becomes 0, the CRC of no bytes.</summary>
    public void Reset() => crc = 0;

    /// <summary>One raw table step, without the initial and final XOR.</summary>
    public static uint ComputeCrc32(uint oldCrc, byte bval) =>
        CrcTable[(oldCrc ^ bval) & 0xFF] ^ (oldCrc >> 8);

    /// <summary>Continues with one byte, the low 8 bits of <paramref name="bval"/>.</summary>
    public void ComputeCRC32(int bval) =>
        crc = ComputeCrc32(crc ^ CrcSeed, unchecked((byte)bval)) ^ CrcSeed;

    /// <summary>Continues over every byte of <paramref name="buffer"/>.</summary>
    public void ComputeCRC32(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        crc = Continue(crc, buffer);
    }

    /// <summary>Continues over <paramref name="len"/> bytes from <paramref name="off"/>; nothing for a length of 0 or less.</summary>
    public void ComputeCRC32(byte[] buf, int off, int len)
    {
        ArgumentNullException.ThrowIfNull(buf);
        if (len <= 0)
            return;
        crc = Continue(crc, RangeOf(buf, off, len));
    }

    internal static ReadOnlySpan<byte> RangeOf(byte[] buffer, int offset, int count)
    {
        if ((uint)offset > (uint)buffer.Length || (uint)count > (uint)(buffer.Length - offset))
        {
            throw new ArgumentOutOfRangeException(nameof(offset),
                $"The range of {count} bytes from offset {offset} does not lie inside the array of {buffer.Length} bytes.");
        }

        return buffer.AsSpan(offset, count);
    }

    private uint Continue(uint finished, ReadOnlySpan<byte> data)
    {
        if (data.Length < EngineThreshold)
            return TableUpdate(finished ^ CrcSeed, data) ^ CrcSeed;
        if (finished == 0)
            return Crc32Engine.HashToUInt32(data);

        // The engine always starts from the initial register. Four chosen bytes move it to the
        // register of the CRC so far; the engine then carries on over the new data.
        var engine = m_engine ??= new Crc32Engine();
        engine.Reset();
        Span<byte> prefix = stackalloc byte[4];
        ForcingBytes(finished ^ CrcSeed, prefix);
        engine.Append(prefix);
        engine.Append(data);
        return engine.GetCurrentHashAsUInt32();
    }

    private static uint TableUpdate(uint register, ReadOnlySpan<byte> data)
    {
        uint[] table = CrcTable;
        foreach (byte x in data)
            register = table[(register ^ x) & 0xFF] ^ (register >> 8);
        return register;
    }

    /// <summary>The four bytes that take the register from its initial value to <paramref name="target"/>.</summary>
    private static void ForcingBytes(uint target, Span<byte> bytes)
    {
        // Walking back from the target, each step's high byte names the table index used.
        Span<byte> indices = stackalloc byte[4];
        uint r = target;
        for (int k = 3; k >= 0; k--)
        {
            indices[k] = s_indexOfHighByte[r >> 24];
            r = (r ^ CrcTable[indices[k]]) << 8;
        }

        // Walking forward, each byte is whatever turns the register's low byte into that index.
        uint register = CrcSeed;
        for (int k = 0; k < 4; k++)
        {
            bytes[k] = (byte)(indices[k] ^ (register & 0xFF));
            register = CrcTable[indices[k]] ^ (register >> 8);
        }
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i;
            for (int bit = 0; bit < 8; bit++)
                r = (r & 1) != 0 ? (r >> 1) ^ 0xEDB88320 : r >> 1;
            table[i] = r;
        }
        return table;
    }

    private static byte[] BuildHighByteIndex()
    {
        var index = new byte[256];
        for (int i = 0; i < 256; i++)
            index[CrcTable[i] >> 24] = (byte)i;
        return index;
    }
}
