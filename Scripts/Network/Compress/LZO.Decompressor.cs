using System.Runtime.CompilerServices;

namespace Ostrel.Compress;

public static unsafe partial class LZO
{
    /// <summary>What a code below 16 means, which depends on what came before it.</summary>
    private enum After
    {
        /// <summary>Start of stream or a match without trailing literals: a literal run.</summary>
        Match,
        /// <summary>A match followed by 1 to 3 literals: a 2-byte match close by.</summary>
        ShortLiterals,
        /// <summary>A literal run of 4 or more: a 3-byte match just beyond the M2 range.</summary>
        LiteralRun,
    }

    /// <summary>
    /// Restores the LZO1X stream of <paramref name="count"/> bytes at <paramref name="src"/> +
    /// <paramref name="srcoffset"/> into <paramref name="dst"/> from <paramref name="dstoffset"/>.
    /// Returns the number of bytes written, or -1 for a malformed or truncated stream, a stream
    /// followed by extra bytes, or output that does not fit; bytes already written stay.
    /// Nothing is read or written outside the given ranges.
    /// </summary>
    public static int Decompress(byte[] src, int srcoffset, int count, byte[] dst, int dstoffset)
    {
        CheckRange(src, srcoffset, count, nameof(src), nameof(srcoffset));
        ArgumentNullException.ThrowIfNull(dst);
        if (dstoffset < 0 || dstoffset > dst.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(dstoffset),
                $"Offset {dstoffset} lies outside dst of {dst.Length} bytes.");
        }

        return Decompress(src.AsSpan(srcoffset, count), dst.AsSpan(dstoffset));
    }

    /// <summary>Restores the stream that fills <paramref name="src"/> into <paramref name="dst"/>; -1 as above.</summary>
    internal static int Decompress(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        if (src.IsEmpty)
            return -1;
        fixed (byte* ip = src)
        fixed (byte* output = dst)
        {
            return (int)Decode(ip, ip + src.Length, output, output + dst.Length);
        }
    }

    // Fully optimised from the first call: a tiered start would run the first frames slowly.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static long Decode(byte* ip, byte* ipEnd, byte* output, byte* opEnd)
    {
        byte* op = output;
        After after = After.Match;
        nuint t;

        if (*ip > FirstLiteralBias)
        {
            t = *ip++ - FirstLiteralBias;
            if ((nuint)(ipEnd - ip) < t || (nuint)(opEnd - op) < t)
                return -1;
            CopyExact(op, ip, t);
            op += t;
            ip += t;
            after = t < 4 ? After.ShortLiterals : After.LiteralRun;
        }

        while (true)
        {
            if (ip >= ipEnd)
                return -1;
            t = *ip++;
            nuint distance;
            nuint length;

            if (t >= 64)
            {
                // M2: length 3 to 8, distance up to 0x800.
                if (ip >= ipEnd)
                    return -1;
                distance = 1 + ((t >> 2) & 7) + ((nuint)(*ip++) << 3);
                length = (t >> 5) + 1;
            }
            else if (t >= 32)
            {
                // M3: distance up to 0x4000.
                length = t & 31;
                if (length == 0)
                {
                    nuint zeros = ZeroRun(ip, ipEnd);
                    if (zeros >= (nuint)(ipEnd - ip))
                        return -1;
                    length = zeros * 255 + 31 + ip[zeros];
                    ip += zeros + 1;
                }
                length += 2;
                if (ipEnd - ip < 2)
                    return -1;
                distance = 1 + (nuint)((ip[0] >> 2) + (ip[1] << 6));
                ip += 2;
            }
            else if (t >= 16)
            {
                // M4: distance 0x4000 to 0xBFFF; distance 0 ends the stream.
                length = t & 7;
                if (length == 0)
                {
                    nuint zeros = ZeroRun(ip, ipEnd);
                    if (zeros >= (nuint)(ipEnd - ip))
                        return -1;
                    length = zeros * 255 + 7 + ip[zeros];
                    ip += zeros + 1;
                }
                length += 2;
                if (ipEnd - ip < 2)
                    return -1;
                distance = ((t & 8) << 11) + (nuint)((ip[0] >> 2) + (ip[1] << 6));
                ip += 2;
                if (distance == 0)
                    return ip == ipEnd ? op - output : -1;
                distance += 0x4000;
            }
            else if (after == After.Match)
            {
                // A literal run of 4 or more bytes.
                length = t;
                if (length == 0)
                {
                    nuint zeros = ZeroRun(ip, ipEnd);
                    if (zeros >= (nuint)(ipEnd - ip))
                        return -1;
                    length = zeros * 255 + 15 + ip[zeros];
                    ip += zeros + 1;
                }
                length += 3;
                if ((nuint)(ipEnd - ip) < length || (nuint)(opEnd - op) < length)
                    return -1;
                CopyExact(op, ip, length);
                op += length;
                ip += length;
                after = After.LiteralRun;
                continue;
            }
            else
            {
                // M1: a 2-byte match close by, or 3 bytes just beyond the M2 range after a literal run.
                if (ip >= ipEnd)
                    return -1;
                distance = 1 + (t >> 2) + ((nuint)(*ip++) << 2);
                length = 2;
                if (after == After.LiteralRun)
                {
                    distance += M2MaxOffset;
                    length = 3;
                }
            }

            if (distance > (nuint)(op - output) || (nuint)(opEnd - op) < length)
                return -1;
            CopyMatch(op, distance, length);
            op += length;

            // Up to three literals follow a match, counted in the low bits of the byte two back.
            t = (nuint)(ip[-2] & 3);
            if (t == 0)
            {
                after = After.Match;
                continue;
            }
            if ((nuint)(ipEnd - ip) < t || (nuint)(opEnd - op) < t)
                return -1;
            CopyExact(op, ip, t);
            op += t;
            ip += t;
            after = After.ShortLiterals;
        }
    }

    /// <summary>
    /// The number of zero bytes from <paramref name="ip"/>: a long length is continued in
    /// zero bytes worth 255 each, ended by the first non-zero byte.
    /// </summary>
    private static nuint ZeroRun(byte* ip, byte* ipEnd)
    {
        byte* p = ip;
        while (p < ipEnd && *p == 0)
            p++;
        return (nuint)(p - ip);
    }

    /// <summary>Copies a match that may overlap its own output (distance below length).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyMatch(byte* op, nuint distance, nuint length)
    {
        byte* m = op - distance;
        if (distance >= length)
        {
            CopyExact(op, m, length);
        }
        else
        {
            CopyOverlapping(op, m, distance, length);
        }
    }

    private static void CopyOverlapping(byte* op, byte* m, nuint distance, nuint length)
    {
        if (distance >= 8)
        {
            // Every 8-byte load reads bytes that are already written.
            while (length >= 8)
            {
                Unsafe.WriteUnaligned(op, Unsafe.ReadUnaligned<ulong>(m));
                op += 8;
                m += 8;
                length -= 8;
            }
            while (length-- > 0)
                *op++ = *m++;
        }
        else if (distance == 1)
        {
            Unsafe.InitBlockUnaligned(op, *m, (uint)length);
        }
        else
        {
            while (length-- > 0)
                *op++ = *m++;
        }
    }
}
