/*
 * Binds the ANSI profile functions of kernel32 that Ini calls on Windows, once it has resolved the
 * path and checked lengths against their arrays.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Ostrel.Util;

/// <summary>The private-profile functions of kernel32, with texts in the system's ANSI code page.</summary>
[SupportedOSPlatform("windows")]
internal static class Kernel32Profile
{
    /// <summary>
    /// SetLastError keeps the error code for Ini.Write, which reads it after a 0 result.
    /// </summary>
    [DllImport("kernel32", EntryPoint = "WritePrivateProfileStringA", CharSet = CharSet.Ansi, SetLastError = true, BestFitMapping = false)]
    public static extern int WritePrivateProfileString(string? pSection, string? pKey, string? pValue, string pFile);

    /// <summary>
    /// The length includes the terminating zero, so 256 bytes hold a value of at most 255.
    /// </summary>
    [DllImport("kernel32", EntryPoint = "GetPrivateProfileStringA", CharSet = CharSet.Ansi, SetLastError = true, BestFitMapping = false)]
    public static extern int GetPrivateProfileString(string? pSection, string? pKey, string? pDefault, [Out] byte[] prReturn, int pBufferLen, string pFile);

    /// <summary>
    /// Stored as hex digits plus a checksum byte: 4 bytes become 10 digits.
    /// </summary>
    [DllImport("kernel32", EntryPoint = "WritePrivateProfileStructA", CharSet = CharSet.Ansi, SetLastError = true, BestFitMapping = false)]
    public static extern int WritePrivateProfileStruct(string? pSection, string? pKey, byte[]? pValue, int pValueLen, string pFile);

    /// <summary>
    /// Returns 0 unless the stored size equals pBufferLen and the checksum matches.
    /// </summary>
    [DllImport("kernel32", EntryPoint = "GetPrivateProfileStructA", CharSet = CharSet.Ansi, SetLastError = true, BestFitMapping = false)]
    public static extern int GetPrivateProfileStruct(string? pSection, string? pKey, [Out] byte[] prReturn, int pBufferLen, string pFile);
}
