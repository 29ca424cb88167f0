using System.Net;
using System.Text;

namespace Ostrel.Util;

/// <summary>The library's shared text encodings and random generator, and small conversions.</summary>
public static class Utility
{
    private static readonly Encoding s_utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
    private static readonly Encoding s_utf8WithEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true);
    private static readonly Encoding s_unicode = new UnicodeEncoding(bigEndian: false, byteOrderMark: false);
    private static readonly Encoding s_ascii = Encoding.ASCII;
    private static readonly Encoding s_gb2312;
    private static readonly Encoding s_windows1252;
    private static readonly Random s_randomizer = new SharedRandom();

    // Weights and check characters of the 18-digit identity number (ISO 7064 MOD 11-2).
    private static readonly int[] s_arrInt = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
    private static readonly char[] s_arrCh = "10X98765432".ToCharArray();

    static Utility()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        s_gb2312 = Encoding.GetEncoding("gb2312");
        s_windows1252 = Encoding.GetEncoding(1252);
    }

    /// <summary>UTF-8 without byte order mark; undecodable bytes become U+FFFD.</summary>
    public static Encoding UTF8 => s_utf8;

    /// <summary>UTF-8 whose preamble is EF BB BF, for writers that emit one.</summary>
    public static Encoding UTF8WithEncoding => s_utf8WithEncoding;

    /// <summary>UTF-16 little-endian without byte order mark.</summary>
    public static Encoding Unicode => s_unicode;

    /// <summary>ASCII; characters outside it encode as '?'.</summary>
    public static Encoding ASCII => s_ascii;

    /// <summary>The simplified Chinese code page GB2312 (936).</summary>
    public static Encoding GB2312 => s_gb2312;

    /// <summary>The Western European code page Windows-1252.</summary>
    public static Encoding Windows1252 => s_windows1252;

    /// <summary>The shared generator; safe to use from several threads at once.</summary>
    public static Random Randomizer => s_randomizer;

    /// <summary>Compares two texts case-insensitively (see <see cref="Insensitive.Compare"/>).</summary>
    public static int InsensitiveCompare(string? first, string? second) => Insensitive.Compare(first, second);

    /// <summary>Whether <paramref name="first"/> starts with <paramref name="second"/>, case-insensitively (see <see cref="Insensitive.StartsWith"/>).</summary>
    public static bool InsensitiveStartsWith(string? first, string? second) => Insensitive.StartsWith(first, second);

    /// <summary>
    /// The 18-digit form of a 15-digit identity number (century "19" inserted, check character
    /// appended); null for null or a length other than 15.
    /// </summary>
    public static string? ID15To18(string? strID15)
    {
        if (strID15 is null || strID15.Length != 15)
            return null;

        string id17 = string.Concat(strID15.AsSpan(0, 6), "19", strID15.AsSpan(6));
        int sum = 0;
        for (int i = 0; i < id17.Length; i++)
            sum += s_arrInt[i] * (id17[i] - '0');
        if (sum < 0)
            // The number itself stays out of the message: it is personal data and messages end up in logs.
            throw new FormatException("The identity number holds characters below '0'.");
        return id17 + s_arrCh[sum % 11];
    }

    /// <summary>Dotted-decimal text whose first number is the lowest byte of the value.</summary>
    public static string UInt32IPToString(uint ipaddress) =>
        $"{ipaddress & 0xFF}.{(ipaddress >> 8) & 0xFF}.{(ipaddress >> 16) & 0xFF}.{ipaddress >> 24}";

    /// <summary>The first four address bytes, the first one lowest; the inverse of <see cref="UInt32IPToString"/>.</summary>
    public static uint StringIPToUInt32(string ipaddress)
    {
        ArgumentNullException.ThrowIfNull(ipaddress);
        return ToUInt32(IPAddress.Parse(ipaddress));
    }

    /// <summary>The end point's IPv4 address as a number, its first byte lowest (an IPv4 address mapped to IPv6 counts as that IPv4 address).</summary>
    public static uint GetIPV4FromIPEndPoint(IPEndPoint ep)
    {
        ArgumentNullException.ThrowIfNull(ep);
        return ToUInt32(ep.Address);
    }

    private static uint ToUInt32(IPAddress address)
    {
        // A dual-mode socket reports IPv4 peers as ::ffff:a.b.c.d; their IPv4 address is the one meant.
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        byte[] b = address.GetAddressBytes();
        return b[0] | (uint)b[1] << 8 | (uint)b[2] << 16 | (uint)b[3] << 24;
    }
}
