using System.Runtime.CompilerServices;

namespace Ostrel.Crypto;

/// <summary>
/// Many regions of one array under one key, such as every frame of one receive: the blocks of
/// all of them fill passes of 128 lanes, many independent chains at once, so that a batch of
/// short frames costs the cipher's throughput instead of one chain of rounds per frame.
/// </summary>
public unsafe partial class TeaEncryption
{
    /// <summary>
    /// Encrypts the whole blocks of every region, as <see cref="Encrypt(byte[], int, int)"/> on each
    /// region in turn would. Regions must not overlap. Every region is checked before any byte changes.
    /// </summary>
    internal void Encrypt(byte[] data, ReadOnlySpan<FrameRegion> regions) => InRegions(data, regions, encrypt: true);

    /// <summary>The inverse of <see cref="Encrypt(byte[], ReadOnlySpan{FrameRegion})"/>.</summary>
    internal void Decrypt(byte[] data, ReadOnlySpan<FrameRegion> regions) => InRegions(data, regions, encrypt: false);

    [SkipLocalsInit]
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
                    EncryptScalar(blocks);
                }
                else
                {
                    DecryptScalar(blocks);
                }
            }

            return;
        }

        // Rows of eight blocks are ciphered where they lie; the shorter rests of regions are
        // packed into rows of their own, ciphered with them and copied back.
        byte** rows = stackalloc byte*[PassRows];
        byte* rests = stackalloc byte[PassBlocks * BlockSize];
        byte** restPlaces = stackalloc byte*[PassBlocks];
        int* restLengths = stackalloc int[PassBlocks];
        int rowCount = 0, restBytes = 0, restCount = 0;
        fixed (byte* start = data)
        {
            foreach (FrameRegion region in regions)
            {
                byte* at = start + region.Offset;
                int rest = WholeBlockBytes(region.Length);
                for (; rest >= RowBytes; rest -= RowBytes, at += RowBytes)
                {
                    rows[rowCount++] = at;
                    if (rowCount + RestRows(restBytes) >= PassRows)
                    {
                        Pass(rows, rowCount, rests, restBytes, restPlaces, restLengths, restCount, encrypt);
                        rowCount = restBytes = restCount = 0;
                    }
                }

                if (rest > 0)
                {
                    CopyBlocks(at, rests + restBytes, rest / BlockSize);
                    restPlaces[restCount] = at;
                    restLengths[restCount++] = rest;
                    restBytes += rest;
                    if (rowCount + RestRows(restBytes) >= PassRows)
                    {
                        Pass(rows, rowCount, rests, restBytes, restPlaces, restLengths, restCount, encrypt);
                        rowCount = restBytes = restCount = 0;
                    }
                }
            }

            Pass(rows, rowCount, rests, restBytes, restPlaces, restLengths, restCount, encrypt);
        }
    }

    private static int RestRows(int restBytes) => (restBytes + RowBytes - 1) / RowBytes;

    /// <summary>
    /// Ciphers the rows in place together with the packed rests, then copies each rest back to
    /// where it came from.
    /// </summary>
    private void Pass(byte** rows, int rowCount, byte* rests, int restBytes, byte** restPlaces, int* restLengths, int restCount, bool encrypt)
    {
        int restRows = RestRows(restBytes);
        if (rowCount + restRows == 0)
        {
            return;
        }

        for (int j = 0; j < restRows; j++)
        {
            rows[rowCount + j] = rests + j * RowBytes;
        }

        int used = rowCount + restRows;
        for (int j = used; j < PassRows; j++)
        {
            rows[j] = rows[0];
        }

        // A packed row is ciphered whole; what lies past the last rest in it is never copied back.
        InRows(rows, used * RowBlocks, encrypt);
        byte* from = rests;
        for (int i = 0; i < restCount; i++)
        {
            CopyBlocks(from, restPlaces[i], restLengths[i] / BlockSize);
            from += restLengths[i];
        }
    }
}
