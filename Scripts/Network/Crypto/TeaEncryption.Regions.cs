namespace Ostrel.Crypto;

/// <summary>
/// Many regions of one array under one key, such as every frame of one receive: their whole
/// blocks are gathered into full groups of lanes, so that a batch of short frames costs the
/// cipher's throughput instead of one chain of rounds per frame.
/// </summary>
public partial class TeaEncryption
{
    private const int GatherBytes = 8 * GroupBytes;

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
            WholeBlocks(data, r.Offset, r.Length);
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

        Span<byte> gathered = stackalloc byte[GatherBytes];
        int region = 0, taken = 0;
        while (region < regions.Length)
        {
            int startRegion = region, startTaken = taken;
            int filled = Move(data, regions, ref region, ref taken, gathered, toGathered: true);
            if (filled == 0)
            {
                break;
            }

            // Lanes past the gathered blocks hold what an earlier pass left; their results are dropped.
            int lanes = (filled + GroupBytes - 1) / GroupBytes * GroupBytes;
            InGroups(gathered[..lanes], encrypt);
            Move(data, regions, ref startRegion, ref startTaken, gathered[..filled], toGathered: false);
        }
    }

    /// <summary>
    /// Copies whole blocks between the regions, from byte <paramref name="taken"/> of region
    /// <paramref name="region"/> on, and <paramref name="gathered"/> until either runs out; returns
    /// the bytes copied and leaves the two indexes after them.
    /// </summary>
    private static int Move(byte[] data, ReadOnlySpan<FrameRegion> regions, ref int region, ref int taken, Span<byte> gathered, bool toGathered)
    {
        int filled = 0;
        while (region < regions.Length && filled < gathered.Length)
        {
            Span<byte> rest = WholeBlocks(data, regions[region].Offset, regions[region].Length)[taken..];
            int count = Math.Min(rest.Length, gathered.Length - filled);
            if (toGathered)
            {
                rest[..count].CopyTo(gathered[filled..]);
            }
            else
            {
                gathered.Slice(filled, count).CopyTo(rest);
            }

            filled += count;
            taken += count;
            if (count == rest.Length)
            {
                region++;
                taken = 0;
            }
        }

        return filled;
    }
}
