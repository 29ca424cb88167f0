using System.Security.Cryptography;
using Ostrel.Util;
using Crc32Engine = System.IO.Hashing.Crc32;

namespace Ostrel.Crypto;

/// <summary>
/// One-call hashes. Every call computes with state of its own, so any number of threads may
/// call at once. The shared engines below are offered to callers and are not used here; like
/// any hash engine object, each serves one thread at a time.
/// </summary>
public static class HashHelp
{
    private static readonly SHA1 s_sha1 = SHA1.Create();
    private static readonly CRC32 s_crc32 = new();
    private static readonly MD5 s_md5 = MD5.Create();

    /// <summary>A shared SHA-1 engine for callers; one thread at a time.</summary>
    public static SHA1 SHA1CSP => s_sha1;

    /// <summary>A shared CRC-32 engine for callers; one thread at a time.</summary>
    public static CRC32 CRC32CSP => s_crc32;

    /// <summary>A shared MD5 engine for callers; one thread at a time.</summary>
    public static MD5 MD5CSP => s_md5;

    /// <summary>The CRC-32 of <paramref name="count"/> bytes from <paramref name="offset"/>.</summary>
    public static uint CRC32hash(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return Crc32Engine.HashToUInt32(CRC32.RangeOf(buffer, offset, count));
    }

    /// <summary>The CRC-32 of every byte of <paramref name="buffer"/>.</summary>
    public static uint CRC32hash(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return Crc32Engine.HashToUInt32(buffer);
    }

    /// <summary>SHA-1 of the UTF-16LE bytes of the text, as 40 upper-case hex digits.</summary>
    public static string Shahash(string src)
    {
        ArgumentNullException.ThrowIfNull(src);
        return Convert.ToHexString(SHA1.HashData(Utility.Unicode.GetBytes(src)));
    }

    /// <summary>MD5 of the UTF-16LE bytes of the text, as 32 upper-case hex digits.</summary>
    public static string MD5hash(string src)
    {
        ArgumentNullException.ThrowIfNull(src);
        return Convert.ToHexString(MD5.HashData(Utility.Unicode.GetBytes(src)));
    }
}
