using System.Numerics;

namespace Ostrel.Compress;

public static unsafe partial class LZO
{
    private const int DictBits = 14;
    private const uint DictMask = (1u << DictBits) - 1;

    /// <summary>Inputs shorter than this are written as one literal run without a search.</summary>
    private const int MinSearchLength = (int)M2MaxLen + 6;

    /// <summary>
    /// The shared dictionary: for each hash, the last position seen, stored as the call's
    /// stamp plus the position. Each call starts with a stamp above every stored value, so
    /// entries of earlier calls read as empty without clearing the table.
    /// </summary>
    private static readonly uint[] wrkmem = GC.AllocateArray<uint>(1 << DictBits, pinned: true);
    private static readonly Lock s_dictionaryLock = new();
    private static uint s_stamp = 1;

    /// <summary>
    /// Compresses <paramref name="count"/> bytes of <paramref name="src"/> from
    /// <paramref name="srcoffset"/> into <paramref name="dst"/> from <paramref name="dstoffset"/>
    /// and returns the number of bytes written. The output area must hold
    /// <see cref="MaxCompressedLength"/>(count) bytes. Calls from several threads run one after the other.
    /// </summary>
    public static int Compress(byte[] src, int srcoffset, int count, byte[] dst, int dstoffset)
    {
        CheckRange(src, srcoffset, count, nameof(src), nameof(srcoffset));
        ArgumentNullException.ThrowIfNull(dst);
        long room = (long)dst.Length - dstoffset;
        if (dstoffset < 0 || dstoffset > dst.Length)
            throw new ArgumentOutOfRangeException(nameof(dstoffset),
                $"Offset {dstoffset} lies outside dst of {dst.Length} bytes.");
        if (room < (long)count + count / 16 + 67)
            throw new ArgumentException(
                $"dst holds {room} bytes from offset {dstoffset}; compressing {count} bytes needs up to {(long)count + count / 16 + 67}.",
                nameof(dst));

        lock (s_dictionaryLock)
        {
            fixed (byte* srcBase = src, dstBase = dst)
            fixed (uint* dict = wrkmem)
            {
                // fixed gives null for an empty array; nothing is read from it then.
                byte* input = srcBase + srcoffset;
                byte* output = dstBase + dstoffset;
                byte* op = output;
                byte* literals = input;

                if (count >= MinSearchLength)
                {
                    if (s_stamp > uint.MaxValue - (uint)count)
                    {
                        Array.Clear(wrkmem);
                        s_stamp = 1;
                    }
                    literals = CompressCore(input, (uint)count, ref op, output, dict, s_stamp);
                    s_stamp += (uint)count;
                }

                nuint t = (nuint)(input + count - literals);
                op = WriteLiteralRun(op, output, literals, t);
                EndMarker.CopyTo(new Span<byte>(op, EndMarker.Length));
                op += EndMarker.Length;
                return (int)(op - output);
            }
        }
    }

    /// <summary>
    /// Runs the LZO1X-1 match search and writes every literal run and match it finds; returns
    /// the start of the unmatched tail.
    /// </summary>
    private static byte* CompressCore(byte* input, uint count, ref byte* opRef, byte* output, uint* dict, uint stamp)
    {
        byte* inEnd = input + count;
        byte* ipEnd = inEnd - (M2MaxLen + 5);
        byte* op = opRef;
        byte* ii = input;
        byte* ip = input + 1;

        while (true)
        {
            uint cur = (uint)(ip - input);
            uint v = Load32(ip);
            uint d = (v & 0xFF) ^ ((v >> 8 & 0xFF) << 5) ^ ((v >> 16 & 0xFF) << 10) ^ ((v >> 24) << 16);
            uint index = ((d * 33) >> 5) & DictMask;
            uint entry = dict[index];
            uint offset = 0;
            bool found = false;

            if (entry >= stamp && (offset = cur - (entry - stamp)) <= M4MaxOffset)
            {
                uint candidate = Load32(ip - offset);
                if (offset > M2MaxOffset && (candidate ^ v) >> 24 != 0)
                {
                    index = (index & 0x7FF) ^ 0x201F;
                    entry = dict[index];
                    if (entry >= stamp && (offset = cur - (entry - stamp)) <= M4MaxOffset)
                    {
                        candidate = Load32(ip - offset);
                        found = (offset <= M2MaxOffset || (candidate ^ v) >> 24 == 0)
                            && ((candidate ^ v) & 0xFFFFFF) == 0;
                    }
                }
                else
                {
                    found = ((candidate ^ v) & 0xFFFFFF) == 0;
                }
            }

            dict[index] = stamp + cur;
            if (!found)
            {
                if (++ip >= ipEnd)
                    break;
                continue;
            }

            op = WriteLiteralRun(op, output, ii, (nuint)(ip - ii));
            ii = ip;
            ip = MatchEnd(ip + 3, ip + 3 - offset, inEnd);
            op = WriteMatch(op, (uint)(ip - ii), offset);
            ii = ip;
            if (ip >= ipEnd)
                break;
        }

        opRef = op;
        return ii;
    }

    /// <summary>How far the bytes at <paramref name="p"/> keep equal to those at <paramref name="m"/> (m before p).</summary>
    private static byte* MatchEnd(byte* p, byte* m, byte* end)
    {
        while (p + 8 <= end)
        {
            ulong diff = Load64(p) ^ Load64(m);
            if (diff != 0)
                return p + (BitOperations.TrailingZeroCount(diff) >> 3);
            p += 8;
            m += 8;
        }
        while (p < end && *p == *m)
        {
            p++;
            m++;
        }
        return p;
    }

    private static byte* WriteLiteralRun(byte* op, byte* output, byte* literals, nuint t)
    {
        if (t == 0)
            return op;

        if (op == output && t <= 255 - FirstLiteralBias)
        {
            *op++ = (byte)(FirstLiteralBias + t);
        }
        else if (t <= 3)
        {
            // Up to three literals ride in the low bits of the previous match's code.
            op[-2] |= (byte)t;
        }
        else if (t <= 18)
        {
            *op++ = (byte)(t - 3);
        }
        else
        {
            op = WriteLongLiteralLength(op, t);
        }

        CopyExact(op, literals, t);
        return op + t;
    }

    private static byte* WriteLongLiteralLength(byte* op, nuint t)
    {
        nuint rest = t - 18;
        *op++ = 0;
        while (rest > 255)
        {
            rest -= 255;
            *op++ = 0;
        }
        *op++ = (byte)rest;
        return op;
    }

    private static byte* WriteMatch(byte* op, uint length, uint offset)
    {
        if (length <= M2MaxLen && offset <= M2MaxOffset)
        {
            offset -= 1;
            *op++ = (byte)(((length - 1) << 5) | ((offset & 7) << 2));
            *op++ = (byte)(offset >> 3);
            return op;
        }

        if (offset <= M3MaxOffset)
        {
            offset -= 1;
            if (length <= M3MaxLen)
            {
                *op++ = (byte)(M3Marker | (length - 2));
            }
            else
            {
                *op++ = M3Marker;
                op = WriteLengthExtension(op, length - M3MaxLen);
            }
        }
        else
        {
            offset -= 0x4000;
            byte high = (byte)(M4Marker | ((offset & 0x4000) >> 11));
            if (length <= M4MaxLen)
            {
                *op++ = (byte)(high | (length - 2));
            }
            else
            {
                *op++ = high;
                op = WriteLengthExtension(op, length - M4MaxLen);
            }
        }

        *op++ = (byte)((offset & 63) << 2);
        *op++ = (byte)(offset >> 6);
        return op;
    }

    private static byte* WriteLengthExtension(byte* op, uint rest)
    {
        while (rest > 255)
        {
            rest -= 255;
            *op++ = 0;
        }
        *op++ = (byte)rest;
        return op;
    }
}
