using System.Runtime.CompilerServices;

namespace Ostrel.Crypto;

/// <summary>
/// Many regions of one array under one key, such as every frame of one receive: their whole
/// blocks are gathered into full groups of lanes, so that a batch of short frames costs the
/// cipher's throughput instead of one chain of rounds per frame.
/// </summary>
public unsafe partial class TeaEncryption
{
    private const int GatherBytes = WideBlocks * BlockSize;

    /// <summary>
    /// Encrypts the whole blocks of every region, as <see cref="Encrypt(byte[], int, int)"/> on each
    /// region in turn would. Regions must not overlap. Every region is checked before any byte changes.
    /// </summary>
    internal void Encrypt(byte[] data, ReadOnlySpan<FrameRegion> regions) => InRegions(data, regions, encrypt: true);

    /// <summary>The inverse of <see cref="Encrypt(byte[], ReadOnlySpan{FrameRegion})"/>.</summary>
    internal void Decrypt(byte[] data, ReadOnlySpan<FrameRegion> regions) => InRegions(data, regions, encrypt: false);

    private void InRegions(byte[] data, ReadOnlySpan<FrameRegion> regions, bool encrypt)
    {
        ArgumentNullException.ThrowIfNull(data);
        foreach (FrameRegion r in regions)
        {
            int byteCount = WholeBlockBytes(r.Length);
            if (byteCount > 0)
            {
                CheckInside(data, r.Offset, byteCount);
            }
        }

        if (!UseVectors)
        {
            foreach (FrameRegion r in regions)
            {
                Span<byte> blocks = WholeBlocks(data, r.Offset, r.Length);
                if (encrypt)
                {
                    EncryptOneByOne(blocks);
                }
                else
                {
                    DecryptOneByOne(blocks);
                }
            }

            return;
        }

        byte* gathered = stackalloc byte[GatherBytes];
        int* pieceOffsets = stackalloc int[GatherBytes / BlockSize];
        int* pieceLengths = stackalloc int[GatherBytes / BlockSize];
        int filled = 0, pieces = 0;
        fixed (byte* start = data)
        {
            foreach (FrameRegion region in regions)
            {
                int at = region.Offset;
                int rest = WholeBlockBytes(region.Length);
                while (rest > 0)
                {
                    if (filled == 0 && rest >= GatherBytes)
                    {
                        InLanes(start + at, GatherBytes / BlockSize, encrypt);
                        at += GatherBytes;
                        rest -= GatherBytes;
                        continue;
                    }

                    int take = Math.Min(rest, GatherBytes - filled);
                    CopyBlocks(start + at, gathered + filled, take / BlockSize);
                    pieceOffsets[pieces] = at;
                    pieceLengths[pieces++] = take;
                    filled += take;
                    at += take;
                    rest -= take;
                    if (filled == GatherBytes)
                    {
                        Scatter(gathered, filled, start, pieceOffsets, pieceLengths, pieces, encrypt);
                        filled = pieces = 0;
                    }
                }
            }

            Scatter(gathered, filled, start, pieceOffsets, pieceLengths, pieces, encrypt);
        }
    }

    /// <summary>Ciphers the gathered blocks and copies each piece back to where it came from.</summary>
    private void Scatter(byte* gathered, int filled, byte* start, int* pieceOffsets, int* pieceLengths, int pieces, bool encrypt)
    {
        if (filled == 0)
        {
            return;
        }

        InLanes(gathered, filled / BlockSize, encrypt);
        byte* from = gathered;
        for (int i = 0; i < pieces; i++)
        {
            CopyBlocks(from, start + pieceOffsets[i], pieceLengths[i] / BlockSize);
            from += pieceLengths[i];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyBlocks(byte* from, byte* to, int count)
    {
        if (Use512)
        {
            CopyBlocks512(from, to, count);
        }
        else
        {
            Unsafe.CopyBlockUnaligned(to, from, (uint)(count * BlockSize));
        }
    }
}
