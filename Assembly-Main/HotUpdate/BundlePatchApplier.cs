using System.Buffers;
using System.IO.MemoryMappedFiles;
using System.Security.Cryptography;
using ZstdSharp.Unsafe;

/// <summary>
/// Applies a bundle patch (<see cref="BundlePatchFormat"/>) as a stream: the old bundle is mapped
/// read-only as the decoder's prefix, the patch is read in pieces, and the new bundle is written
/// to its output file as it is decoded, hashed on the way. A patch is outside input: its frame
/// must announce exactly the listed size within a window no larger than the two bundles need,
/// the output stops at the listed size, and the result must have the listed hash, so a damaged
/// or hostile patch costs at most the bundle's size on disk and the decoder's bounded buffers
/// in memory, and never yields other bytes than the listed bundle.
/// </summary>
internal static class BundlePatchApplier
{
    private const int InputChunk = 64 * 1024;
    private const int OutputChunk = 1024 * 1024;
    private const int FrameHeaderMax = 18;

    /// <summary>
    /// Writes the bundle that <paramref name="patch"/> makes of the file at <paramref name="oldPath"/>
    /// (which must still hash to <paramref name="oldHash"/>, which is looked at when the patch fails) into <paramref name="output"/>;
    /// throws <see cref="BundlePatchException"/> with the cause when the patch does not yield
    /// <paramref name="newSize"/> bytes of hash <paramref name="newHash"/>.
    /// </summary>
    public static unsafe void Apply(string oldPath, string oldHash, Stream patch, Stream output, long newSize, string newHash, CancellationToken cancellationToken = default)
    {
        using var old = new FileStream(oldPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        var oldSize = old.Length;
        if (oldSize > int.MaxValue) throw new BundlePatchException("the local bundle changed: it is larger than any bundle");
        var windowLog = BundlePatchFormat.WindowLog(oldSize, newSize);
        if (windowLog > BundlePatchFormat.MaxWindowLog) throw new BundlePatchException("the bundles are too large for a patch");

        using var mapping = oldSize > 0 ? MemoryMappedFile.CreateFromFile(old, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: true) : null;
        using var view = mapping?.CreateViewAccessor(0, oldSize, MemoryMappedFileAccess.Read);
        byte* prefix = null;
        view?.SafeMemoryMappedViewHandle.AcquirePointer(ref prefix);
        var context = Methods.ZSTD_createDCtx();
        var input = ArrayPool<byte>.Shared.Rent(InputChunk);
        var decoded = ArrayPool<byte>.Shared.Rent(OutputChunk);
        try
        {
            if (context is null) throw new InsufficientMemoryException("zstd could not make a decompression context.");
            var oldBytes = view is null ? prefix : prefix + view.PointerOffset;
            Check(Methods.ZSTD_DCtx_setParameter(context, ZSTD_dParameter.ZSTD_d_windowLogMax, windowLog));
            Check(Methods.ZSTD_DCtx_refPrefix(context, oldBytes, (nuint)oldSize));
            try
            {
                Decode(context, patch, output, newSize, newHash, input, decoded, cancellationToken);
            }
            catch (BundlePatchException) when (!HashMatches(new ReadOnlySpan<byte>(oldBytes, (int)oldSize), oldHash))
            {
                // Hashed only when the patch failed, to name the cause: a result of the listed hash needs no more proof.
                throw new BundlePatchException("the local bundle changed: it no longer has the hash the patch starts from");
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(decoded);
            ArrayPool<byte>.Shared.Return(input);
            if (context is not null) Methods.ZSTD_freeDCtx(context);
            if (prefix is not null) view!.SafeMemoryMappedViewHandle.ReleasePointer();
        }
    }

    private static unsafe void Decode(ZSTD_DCtx_s* context, Stream patch, Stream output, long newSize, string newHash, byte[] input, byte[] decoded, CancellationToken cancellationToken)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long written = 0;
        var frameDone = false;
        var headerChecked = false;
        var buffered = 0;
        while (true)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var read = patch.Read(input, buffered, InputChunk - buffered);
            buffered += read;
            if (!headerChecked)
            {
                // The announced size bounds the decoder's buffer; check it before decoding anything.
                if (buffered < FrameHeaderMax && read > 0) continue;
                CheckHeader(input, buffered, newSize);
                headerChecked = true;
            }
            if (buffered == 0) break;
            if (frameDone) throw new BundlePatchException("the patch has data after its frame");

            fixed (byte* source = input)
            fixed (byte* destination = decoded)
            {
                var inBuffer = new ZSTD_inBuffer_s { src = source, size = (nuint)buffered, pos = 0 };
                while (inBuffer.pos < inBuffer.size || !frameDone)
                {
                    var outBuffer = new ZSTD_outBuffer_s { dst = destination, size = OutputChunk, pos = 0 };
                    var left = Check(Methods.ZSTD_decompressStream(context, &outBuffer, &inBuffer));
                    var produced = (int)outBuffer.pos;
                    written += produced;
                    if (written > newSize) throw new BundlePatchException("the patch makes more bytes than the bundle list says");
                    output.Write(decoded, 0, produced);
                    hash.AppendData(decoded, 0, produced);
                    if (left == 0) frameDone = true;
                    if (frameDone && inBuffer.pos < inBuffer.size) throw new BundlePatchException("the patch has data after its frame");
                    // The decoder wants more input once it produced less than a full chunk.
                    if (produced < OutputChunk && inBuffer.pos == inBuffer.size) break;
                }
            }
            buffered = 0;
            if (read == 0) break;
        }
        if (!frameDone) throw new BundlePatchException("the patch ends before its frame does");
        if (written != newSize) throw new BundlePatchException($"the patch makes {written} bytes, the bundle list says {newSize}");
        if (!string.Equals(Convert.ToHexStringLower(hash.GetHashAndReset()), newHash, StringComparison.OrdinalIgnoreCase))
            throw new BundlePatchException("the patched bundle does not have the hash of the bundle list");
    }

    private static unsafe void CheckHeader(byte[] input, int length, long newSize)
    {
        ZSTD_frameHeader header;
        nuint result;
        fixed (byte* source = input) result = Methods.ZSTD_getFrameHeader(&header, source, (nuint)length);
        if (Methods.ZSTD_isError(result) || result != 0) throw new BundlePatchException("the patch does not begin with a zstd frame header");
        if (header.frameType != ZSTD_frameType_e.ZSTD_frame || header.frameContentSize != (ulong)newSize)
            throw new BundlePatchException("the patch's frame does not announce the listed size of the bundle");
    }

    private static bool HashMatches(ReadOnlySpan<byte> bytes, string hash) =>
        string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), hash, StringComparison.OrdinalIgnoreCase);

    private static nuint Check(nuint result) =>
        Methods.ZSTD_isError(result) ? throw new BundlePatchException("the patch is damaged (zstd: " + Methods.ZSTD_getErrorName(result) + ")") : result;
}
