using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Ostrel.Compress;

public static unsafe partial class LZO
{
    private const int DictBits = 14;
    private const uint DictMask = (1u << DictBits) - 1;

    /// <summary>Inputs shorter than this are written as one literal run without a search.</summary>
    private const int MinSearchLength = (int)M2MaxLen + 6;

    /// <summary>
    /// The shared dictionary: for each hash, the last position seen, stored as the call's
    /// stamp plus the position. Each call's stamp lies more than the farthest match distance
    /// above every value stored before, so entries of earlier calls read as out of reach
    /// without clearing the table, and one distance check covers both.
    /// </summary>
    private static readonly uint[] wrkmem = GC.AllocateArray<uint>(1 << DictBits, pinned: true);
    private static readonly Lock s_dictionaryLock = new();
    private const uint StampGap = M4MaxOffset + 1;
    private static uint s_stamp = StampGap;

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
        if (dstoffset < 0 || dstoffset > dst.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(dstoffset),
                $"Offset {dstoffset} lies outside dst of {dst.Length} bytes.");
        }

        long room = dst.Length - dstoffset;
        if (room < WorstCaseLength(count))
        {
            throw new ArgumentException(
                $"dst holds {room} bytes from offset {dstoffset}; compressing {count} bytes needs up to {WorstCaseLength(count)}.",
                nameof(dst));
        }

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
                    if (s_stamp > uint.MaxValue - StampGap - (uint)count)
                    {
                        Array.Clear(wrkmem);
                        s_stamp = StampGap;
                    }
                    // Scratch bytes of wide copies stay inside the area the caller hands over.
                    byte* opWideEnd = output + WorstCaseLength(count) - WideCopyOvershoot;
                    literals = CompressCore(input, (uint)count, ref op, opWideEnd, dict, s_stamp);
                    s_stamp += (uint)count + StampGap;
                }

                nuint t = (nuint)(input + count - literals);
                op = WriteFinalLiteralRun(op, output, literals, t);
                EndMarker.CopyTo(new Span<byte>(op, EndMarker.Length));
                op += EndMarker.Length;
                return (int)(op - output);
            }
        }
    }

    /// <summary>
    /// Runs the LZO1X-1 match search and writes every literal run and match it finds; returns
    /// the start of the unmatched tail. Literal copies below <paramref name="opWideEnd"/> may
    /// write up to <see cref="WideCopyOvershoot"/> bytes past their end (later codes overwrite them).
    /// </summary>
    // Fully optimised from the first call: a tiered start would run the first frames slowly.
    // The search loop makes no calls, so more of its state stays in registers.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [SkipLocalsInit]
    private static byte* CompressCore(byte* input, uint count, ref byte* opRef, byte* opWideEnd, uint* dict, uint stamp)
    {
        byte* ipEnd = input + count - SearchTail;
        // Entries are stamp + position, so this base turns an entry straight into its address;
        // the candidate's load then waits only for the table, not for a distance check.
        byte* entryBase = input - stamp;
        byte* op = opRef;
        byte* ii = input;
        byte* ip = input + 1;
        byte* candidate;
        HashedPositions hashed;
        hashed.End = input;

        // The first literal run has a coding of its own, so the search for the first match
        // runs apart and the main loop never asks whether anything has been written yet.
        uint v = Load32(ip);
        while (!Probe(ip, v, IndexAt(ip, v, ii, ipEnd, &hashed), entryBase, dict, out candidate))
        {
            ip = NextProbe(ip, ii);
            if (ip >= ipEnd)
            {
                opRef = op;
                return ii;
            }
            v = Load32(ip);
        }
        op = WriteFirstLiteralRun(op, ii, (nuint)(ip - ii));

        while (true)
        {
            byte* start = ip;
            ip = MatchEnd(ip, candidate, ipEnd, out v);
            op = WriteMatch(op, (uint)(ip - start), (uint)(start - candidate));
            ii = ip;
            if (ip >= ipEnd)
                break;

            while (!Probe(ip, v, IndexAt(ip, v, ii, ipEnd, &hashed), entryBase, dict, out candidate))
            {
                ip = NextProbe(ip, ii);
                if (ip >= ipEnd)
                    goto done;
                v = Load32(ip);
            }
            if (ip != ii)
                op = WriteLiteralRun(op, ii, (nuint)(ip - ii), opWideEnd);
        }

    done:
        opRef = op;
        return ii;
    }

    /// <summary>Probes stop this many bytes before the end of the input; matches run on to the end.</summary>
    private const int SearchTail = (int)M2MaxLen + 5;

    /// <summary>
    /// The longer the current literal run, the farther the next probe: data that has not
    /// matched for a while is likely not to match soon.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte* NextProbe(byte* ip, byte* literals) => ip + 1 + ((ip - literals) >> 5);

    /// <summary>
    /// Looks up the dictionary at the <paramref name="index"/> of the 4 bytes <paramref name="v"/> at
    /// <paramref name="ip"/>, stores the position at the last probed index and says whether a
    /// usable candidate was found.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Probe(byte* ip, uint v, nuint index, byte* entryBase, uint* dict, out byte* candidate)
    {
        uint position = (uint)(ip - entryBase);
        uint entry = dict[index];
        dict[index] = position;
        uint offset = position - entry;
        if (offset > M4MaxOffset)
        {
            candidate = null;
            return false;
        }
        candidate = entryBase + entry;

        // Near candidates need 3 equal bytes, farther ones 4: one test against a mask decides
        // the common outcome, a match, in a single branch.
        uint diff = Load32(candidate) ^ v;
        uint nearIgnored = (uint)((int)(offset - (M2MaxOffset + 1)) >> 31) << 24;
        if ((diff & ~nearIgnored) == 0)
            return true;
        if (offset <= M2MaxOffset || diff >> 24 == 0)
            return false;

        // The position goes to the second index instead; the first keeps its entry.
        dict[index] = entry;
        index = (index & 0x7FF) ^ 0x201F;
        entry = dict[index];
        dict[index] = position;
        offset = position - entry;
        candidate = entryBase + entry;
        if (offset > M4MaxOffset)
            return false;
        diff = Load32(candidate) ^ v;
        return diff << 8 == 0 && (offset <= M2MaxOffset || diff >> 24 == 0);
    }

    /// <summary>
    /// Where the match of the bytes at <paramref name="ip"/> with those at <paramref name="candidate"/>
    /// ends (the first 3 bytes are known equal); <paramref name="next"/> gets the 4 bytes there
    /// when the search goes on from it. <paramref name="ip"/> lies before <paramref name="ipEnd"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte* MatchEnd(byte* ip, byte* candidate, byte* ipEnd, out uint next)
    {
        // Most matches are short: one word settles them. The search stops SearchTail bytes
        // before the end, so that word and the 4 bytes from its last one on need no bound
        // check, and the next probe's bytes come from them without a load that waits for
        // the match length.
        byte* p = ip + 3;
        ulong word = Load64(p);
        ulong diff = word ^ Load64(candidate + 3);
        if (diff != 0)
            return EndInWord(p, word, diff, out next);
        return LongMatchEnd(p + 8, candidate + 11, ipEnd + SearchTail, out next);
    }

    /// <summary>
    /// Where a match ends inside the <paramref name="word"/> at <paramref name="p"/>, which differs
    /// from the candidate's by <paramref name="diff"/> (not 0); <paramref name="next"/> gets the
    /// 4 bytes from there: the rest of the word topped up from the 4 bytes from its last one on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte* EndInWord(byte* p, ulong word, ulong diff, out uint next)
    {
        uint equalBits = (uint)BitOperations.TrailingZeroCount(diff);
        int shift = (int)equalBits & 56;
        next = (uint)((word >> shift) | ((ulong)Load32(p + 7) << (56 - shift)));
        return p + (equalBits >> 3);
    }

    /// <summary>The rest of <see cref="MatchEnd"/> for a match longer than its first word.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte* LongMatchEnd(byte* p, byte* m, byte* end, out uint next)
    {
        // A second word the way the first was taken settles most of them.
        if (p + 11 <= end)
        {
            ulong word = Load64(p);
            ulong diff = word ^ Load64(m);
            if (diff != 0)
                return EndInWord(p, word, diff, out next);
            p += 8;
            m += 8;
        }
        if (Vector128.IsHardwareAccelerated)
        {
            while (p + 16 <= end)
            {
                uint equal = Vector128.Equals(Vector128.Load(p), Vector128.Load(m)).ExtractMostSignificantBits();
                if (equal != 0xFFFF)
                {
                    p += BitOperations.TrailingZeroCount(~equal);
                    goto found;
                }
                p += 16;
                m += 16;
            }
        }
        while (p + 8 <= end)
        {
            ulong diff = Load64(p) ^ Load64(m);
            if (diff != 0)
            {
                p += BitOperations.TrailingZeroCount(diff) >> 3;
                goto found;
            }
            p += 8;
            m += 8;
        }
        while (p < end && *p == *m)
        {
            p++;
            m++;
        }

    found:
        next = p + 4 <= end ? Load32(p) : 0;
        return p;
    }

    /// <summary>How far a literal copy below the wide-copy limit may write past its end.</summary>
    private const int WideCopyOvershoot = 16;

    /// <summary>
    /// Writes a literal run between two matches. The input holds at least 13 more bytes after
    /// the run, so short runs copy in whole words without reading past it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte* WriteLiteralRun(byte* op, byte* literals, nuint t, byte* opWideEnd)
    {
        if (op < opWideEnd)
        {
            if (t <= 3)
            {
                // Up to three literals ride in the low bits of the previous match's code.
                op[-2] |= (byte)t;
                Unsafe.WriteUnaligned(op, Unsafe.ReadUnaligned<uint>(literals));
                return op + t;
            }
            if (t <= 16)
            {
                *op++ = (byte)(t - 3);
                Unsafe.WriteUnaligned(op, Unsafe.ReadUnaligned<Vector128<byte>>(literals));
                return op + t;
            }
        }
        return WriteLongLiteralRun(op, literals, t);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte* WriteLongLiteralRun(byte* op, byte* literals, nuint t)
    {
        op = WriteLiteralLength(op, t);
        CopyLiterals(op, literals, t);
        return op + t;
    }

    /// <summary>Writes the length of a literal run that follows a match.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte* WriteLiteralLength(byte* op, nuint t)
    {
        if (t <= 3)
            op[-2] |= (byte)t;
        else if (t <= 18)
            *op++ = (byte)(t - 3);
        else
            op = WriteLongLiteralLength(op, t);
        return op;
    }

    /// <summary>Copies exactly <paramref name="n"/> bytes between ranges that do not overlap, without a call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyLiterals(byte* d, byte* s, nuint n)
    {
        if (n < 16)
        {
            CopyExact(d, s, n);
            return;
        }
        // Whole blocks, then the last 16 bytes again from where they end.
        for (nuint at = 0; at < n - 16; at += 16)
            Vector128.Store(Vector128.Load(s + at), d + at);
        Vector128.Store(Vector128.Load(s + n - 16), d + n - 16);
    }

    /// <summary>Writes the literal run before the first match.</summary>
    private static byte* WriteFirstLiteralRun(byte* op, byte* literals, nuint t)
    {
        if (t <= 255 - FirstLiteralBias)
            *op++ = (byte)(FirstLiteralBias + t);
        else
            op = WriteLongLiteralLength(op, t);
        CopyExact(op, literals, t);
        return op + t;
    }

    /// <summary>Writes the run of unmatched bytes at the end of the input (outside the search loop, so long runs may copy with a call).</summary>
    private static byte* WriteFinalLiteralRun(byte* op, byte* output, byte* literals, nuint t)
    {
        if (t == 0)
            return op;
        if (op == output)
            return WriteFirstLiteralRun(op, literals, t);
        op = WriteLiteralLength(op, t);
        CopyExact(op, literals, t);
        return op + t;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte* WriteMatch(byte* op, uint length, uint offset)
    {
        if (length <= M2MaxLen && offset <= M2MaxOffset)
        {
            offset -= 1;
            Store16(op, ((length - 1) << 5) | ((offset & 7) << 2) | ((offset >> 3) << 8));
            return op + 2;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
