using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Ostrel.Compress;

public static unsafe partial class LZO
{
    /// <summary>Positions the search hashes ahead at once (with AVX2 or AVX-512) while it probes close together.</summary>
    private const int HashBatch = 64;

    /// <summary>How many bytes a batch reads from its first position on.</summary>
    private const int HashBatchReach = HashBatch + 3;

    /// <summary>Past this many literals the probes lie too far apart for a batch to pay off.</summary>
    private const int SparseLiterals = 256;

    /// <summary>
    /// The dictionary index of the 4 bytes <paramref name="v"/> (first byte lowest):
    /// d = p0 ^ p1 &lt;&lt; 5 ^ p2 &lt;&lt; 10 ^ p3 &lt;&lt; 16, and ((d * 33) &gt;&gt; 5) is d + (d &gt;&gt; 5) exactly.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static nuint Hash(uint v)
    {
        // Rotations stand for the shifts: the masks drop every bit they move around, and
        // they take one instruction less each.
        ulong w = v;
        ulong d = ((w & 0xFF) ^ (BitOperations.RotateRight(w, 3) & 0x1FE0))
            ^ ((BitOperations.RotateRight(w, 6) & 0x3FC00) ^ (BitOperations.RotateRight(w, 8) & 0xFF0000));
        return (nuint)((d + BitOperations.RotateRight(d, 5)) & DictMask);
    }

    /// <summary>
    /// The dictionary indexes of the <see cref="HashBatch"/> positions before <see cref="End"/>.
    /// Probes only move forward, so a probe before the end lies in the batch.
    /// </summary>
    private struct HashedPositions
    {
        public byte* End;

        /// <summary>Index minus 4 times the batch's first position: a probe's index load needs no subtraction before it.</summary>
        public nint Base;

        public fixed uint Index[HashBatch];
    }

    /// <summary>
    /// The dictionary index for the probe at <paramref name="ip"/> with bytes <paramref name="v"/>:
    /// from the current batch, from a new one, or alone when the probes lie far apart or a batch
    /// would read past the input's end.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static nuint IndexAt(byte* ip, uint v, byte* literals, byte* ipEnd, HashedPositions* hashed)
    {
        if (!Avx2.IsSupported)
            return Hash(v);
        if (ip < hashed->End)
            return *(uint*)(hashed->Base + (nint)ip * sizeof(uint));
        if (ip > ipEnd + SearchTail - HashBatchReach || ip - literals >= SparseLiterals)
            return Hash(v);
        // This probe does not wait for the batch's stores.
        HashBatchAt(ip, hashed->Index);
        hashed->End = ip + HashBatch;
        hashed->Base = (nint)hashed->Index - (nint)ip * sizeof(uint);
        return Hash(v);
    }

    /// <summary>Writes the indexes of the <see cref="HashBatch"/> positions from <paramref name="p"/> to <paramref name="batch"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void HashBatchAt(byte* p, uint* batch)
    {
        // Each lane gets its position's bytes widened from four overlapping loads, so no lane
        // has to pick its bytes out of a word.
        if (Avx512F.IsSupported)
        {
            for (int j = 0; j < HashBatch; j += 16)
            {
                Vector512<uint> d = Avx512F.ConvertToVector512UInt32(Vector128.Load(p + j))
                    ^ (Avx512F.ConvertToVector512UInt32(Vector128.Load(p + j + 1)) << 5)
                    ^ (Avx512F.ConvertToVector512UInt32(Vector128.Load(p + j + 2)) << 10)
                    ^ (Avx512F.ConvertToVector512UInt32(Vector128.Load(p + j + 3)) << 16);
                ((d + (d >> 5)) & Vector512.Create(DictMask)).Store(batch + j);
            }
        }
        else
        {
            for (int j = 0; j < HashBatch; j += 8)
            {
                Vector256<uint> d = Avx2.ConvertToVector256Int32(p + j).AsUInt32()
                    ^ (Avx2.ConvertToVector256Int32(p + j + 1).AsUInt32() << 5)
                    ^ (Avx2.ConvertToVector256Int32(p + j + 2).AsUInt32() << 10)
                    ^ (Avx2.ConvertToVector256Int32(p + j + 3).AsUInt32() << 16);
                ((d + (d >> 5)) & Vector256.Create(DictMask)).Store(batch + j);
            }
        }
    }
}
