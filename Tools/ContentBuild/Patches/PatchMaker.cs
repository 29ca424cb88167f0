/*
 * Compresses the new bundle with zstd against the old one as a prefix, so content they share is
 * stored as references and unpacking needs the same old bytes. PatchWriter calls Make and records
 * null as a patch that could not be made. Each call owns one native context, which is set up, used
 * for one frame and freed in the finally block.
 */
using ZstdSharp.Unsafe;

namespace ContentBuild;

/// <summary>Makes the patch that turns one bundle into another (<see cref="BundlePatchFormat"/>).</summary>
public static class PatchMaker
{
    /// <summary>The patch from <paramref name="old"/> to <paramref name="target"/>, or null when no window spans both.</summary>
    public static unsafe byte[]? Make(ReadOnlySpan<byte> old, ReadOnlySpan<byte> target)
    {
        // The window has to span both bundles for matches to reach back through the old one; past
        // the limit the caller gets null, not an exception.
        var windowLog = BundlePatchFormat.WindowLog(old.Length, target.Length);
        if (windowLog > BundlePatchFormat.MaxWindowLog) return null;
        var context = Methods.ZSTD_createCCtx();
        if (context is null) throw new InsufficientMemoryException("zstd could not make a compression context.");
        try
        {
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_compressionLevel, BundlePatchFormat.CompressionLevel));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_windowLog, windowLog));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_checksumFlag, 1));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_contentSizeFlag, 1));
            // Room for the worst case, input that does not compress; a bound beyond the int range
            // throws OverflowException.
            var patch = new byte[checked((int)Methods.ZSTD_compressBound((nuint)target.Length))];
            nuint written;
            fixed (byte* prefix = old)
            fixed (byte* source = target)
            fixed (byte* destination = patch)
            {
                // The prefix is referenced, not copied; it must stay put until the frame is written.
                Check(Methods.ZSTD_CCtx_refPrefix(context, prefix, (nuint)old.Length));
                Check(Methods.ZSTD_CCtx_setPledgedSrcSize(context, (ulong)target.Length));
                written = Check(Methods.ZSTD_compress2(context, destination, (nuint)patch.Length, source, (nuint)target.Length));
            }
            return patch.AsSpan(0, (int)written).ToArray();
        }
        finally
        {
            Methods.ZSTD_freeCCtx(context);
        }
    }

    /// <summary>
    /// zstd returns errors as special size values, so a result must pass through here before it is
    /// used as a length.
    /// </summary>
    private static nuint Check(nuint result) =>
        Methods.ZSTD_isError(result) ? throw new InvalidOperationException("zstd: " + Methods.ZSTD_getErrorName(result)) : result;
}
