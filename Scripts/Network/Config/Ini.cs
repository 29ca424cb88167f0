using System.ComponentModel;
using System.Runtime.InteropServices;

namespace Ostrel.Util;

/// <summary>
/// Reads and writes keys of an INI file, going to the file on every call. On Windows the kernel32
/// private-profile functions do the work; elsewhere a managed equivalent with the same format and
/// results does, so a file written on one platform reads the same on the other.
/// </summary>
public class Ini
{
    private const int MinBufferLen = 1;
    private const int MaxBufferLen = 32767;

    private string ls_IniFilename;
    private int li_BufferLen = 256;

    /// <summary>Keys of the INI file <paramref name="pIniFilename"/> (relative to the working directory); the file need not exist yet.</summary>
    public Ini(string pIniFilename)
    {
        ls_IniFilename = pIniFilename;
    }

    /// <summary>The file the keys are read from and written to.</summary>
    public string IniFile
    {
        get => ls_IniFilename;
        set => ls_IniFilename = value;
    }

    /// <summary>Bytes received for one read, zero terminator included; clamped to 1..32767.</summary>
    public int BufferLen
    {
        get => li_BufferLen;
        set => li_BufferLen = Math.Clamp(value, MinBufferLen, MaxBufferLen);
    }

    // The four profile functions resolve the file to a full path first, because kernel32 would
    // look for a bare file name in the Windows directory; so on every platform a relative name
    // means the working directory. Lengths are checked against their arrays, because kernel32
    // would read or write past the end of a shorter one.

    /// <summary>Writes a key (or removes it with a null value, or the section with a null key) as the Windows private-profile function does; nonzero on success.</summary>
    public static int WritePrivateProfileString(string? pSection, string? pKey, string? pValue, string pFile)
    {
        string path = Path.GetFullPath(pFile);
        return OperatingSystem.IsWindows()
            ? Kernel32Profile.WritePrivateProfileString(pSection, pKey, pValue, path)
            : ManagedProfile.WritePrivateProfileString(pSection, pKey, pValue, path);
    }

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="pBufferLen"/> is negative or longer than <paramref name="prReturn"/>.</exception>
    public static int GetPrivateProfileString(string? pSection, string? pKey, string? pDefault, byte[] prReturn, int pBufferLen, string pFile)
    {
        CheckLength(prReturn, pBufferLen, nameof(pBufferLen));
        string path = Path.GetFullPath(pFile);
        return OperatingSystem.IsWindows()
            ? Kernel32Profile.GetPrivateProfileString(pSection, pKey, pDefault, prReturn, pBufferLen, path)
            : ManagedProfile.GetPrivateProfileString(pSection, pKey, pDefault, prReturn, pBufferLen, path);
    }

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="pValueLen"/> is negative or longer than <paramref name="pValue"/>.</exception>
    public static int WritePrivateProfileStruct(string? pSection, string? pKey, byte[]? pValue, int pValueLen, string pFile)
    {
        if (pValue != null) CheckLength(pValue, pValueLen, nameof(pValueLen));
        string path = Path.GetFullPath(pFile);
        return OperatingSystem.IsWindows()
            ? Kernel32Profile.WritePrivateProfileStruct(pSection, pKey, pValue, pValueLen, path)
            : ManagedProfile.WritePrivateProfileStruct(pSection, pKey, pValue, pValueLen, path);
    }

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="pBufferLen"/> is negative or longer than <paramref name="prReturn"/>.</exception>
    public static int GetPrivateProfileStruct(string? pSection, string? pKey, byte[] prReturn, int pBufferLen, string pFile)
    {
        CheckLength(prReturn, pBufferLen, nameof(pBufferLen));
        string path = Path.GetFullPath(pFile);
        return OperatingSystem.IsWindows()
            ? Kernel32Profile.GetPrivateProfileStruct(pSection, pKey, prReturn, pBufferLen, path)
            : ManagedProfile.GetPrivateProfileStruct(pSection, pKey, prReturn, pBufferLen, path);
    }

    /// <summary>The key's value, or <paramref name="pDefault"/> when the key is missing.</summary>
    public string ReadValue(string pSection, string pKey, string pDefault) => z_GetString(pSection, pKey, pDefault);

    /// <summary>The key's value, or an empty text when the key is missing.</summary>
    public string ReadValue(string pSection, string pKey) => z_GetString(pSection, pKey, string.Empty);

    /// <exception cref="ArgumentException">A name or the value would change the file's structure (a line break or zero character, or '=' in the key).</exception>
    /// <exception cref="IOException">The file could not be written.</exception>
    public void WriteValue(string pSection, string pKey, string pValue)
    {
        CheckSection(pSection);
        CheckKey(pKey);
        ArgumentNullException.ThrowIfNull(pValue);
        CheckSingleLine(pValue, nameof(pValue));
        Write(pSection, pKey, pValue);
    }

    /// <summary>Removes the key from the file.</summary>
    public void RemoveValue(string pSection, string pKey)
    {
        CheckSection(pSection);
        CheckKey(pKey);
        Write(pSection, pKey, null);
    }

    /// <summary>The key names of the section; a missing or empty section gives one empty name.</summary>
    public void ReadValues(string pSection, out string[] pValues)
    {
        ArgumentNullException.ThrowIfNull(pSection);
        pValues = z_GetString(pSection, null, null).Split('\0');
    }

    /// <summary>The section names of the file; a missing or empty file gives one empty name.</summary>
    public void ReadSections(out string[] pSections)
    {
        pSections = z_GetString(null, null, null).Split('\0');
    }

    /// <summary>Removes the section with all its keys from the file.</summary>
    public void RemoveSection(string pSection)
    {
        CheckSection(pSection);
        Write(pSection, null, null);
    }

    /// <summary>Reads into a zero-filled buffer of <see cref="BufferLen"/> bytes and decodes it as Windows-1252 without the trailing zeros.</summary>
    public string z_GetString(string? pSection, string? pKey, string? pDefault)
    {
        var buffer = new byte[li_BufferLen];
        int length = GetPrivateProfileString(pSection, pKey, pDefault, buffer, li_BufferLen, ls_IniFilename);
        return Utility.Windows1252.GetString(buffer, 0, length).TrimEnd('\0');
    }

    private void Write(string pSection, string? pKey, string? pValue)
    {
        if (WritePrivateProfileString(pSection, pKey, pValue, ls_IniFilename) != 0) return;
        // The cause is taken before anything else can overwrite the last error.
        Exception? cause = OperatingSystem.IsWindows() ? new Win32Exception(Marshal.GetLastPInvokeError()) : ManagedProfile.LastError;
        throw new IOException($"Could not write the INI file '{Path.GetFullPath(ls_IniFilename)}'.", cause);
    }

    private static void CheckSection(string pSection)
    {
        ArgumentNullException.ThrowIfNull(pSection);
        CheckSingleLine(pSection, nameof(pSection));
    }

    private static void CheckKey(string pKey)
    {
        ArgumentNullException.ThrowIfNull(pKey);
        CheckSingleLine(pKey, nameof(pKey));
        string trimmed = pKey.Trim();
        if (trimmed.Length == 0 || trimmed.Contains('=') || trimmed[0] == ';' || trimmed[0] == '[')
            throw new ArgumentException("A key name must not be empty, hold '=' or start with ';' or '['.", nameof(pKey));
    }

    // A zero would end the text early in kernel32 and split a name in the zero-separated lists.
    private static void CheckSingleLine(string text, string parameter)
    {
        if (text.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException("INI names and values must not hold line breaks or zero characters.", parameter);
    }

    private static void CheckLength(byte[] array, int length, string parameter)
    {
        ArgumentNullException.ThrowIfNull(array);
        if ((uint)length > (uint)array.Length)
            throw new ArgumentOutOfRangeException(parameter, length, $"The length must lie between 0 and the array's length {array.Length}.");
    }
}
