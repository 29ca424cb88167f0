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

    public Ini(string pIniFilename)
    {
        ls_IniFilename = pIniFilename;
    }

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

    public static int WritePrivateProfileString(string? pSection, string? pKey, string? pValue, string pFile) =>
        OperatingSystem.IsWindows()
            ? Kernel32Profile.WritePrivateProfileString(pSection, pKey, pValue, pFile)
            : ManagedProfile.WritePrivateProfileString(pSection, pKey, pValue, pFile);

    public static int GetPrivateProfileString(string? pSection, string? pKey, string? pDefault, byte[] prReturn, int pBufferLen, string pFile) =>
        OperatingSystem.IsWindows()
            ? Kernel32Profile.GetPrivateProfileString(pSection, pKey, pDefault, prReturn, pBufferLen, pFile)
            : ManagedProfile.GetPrivateProfileString(pSection, pKey, pDefault, prReturn, pBufferLen, pFile);

    public static int WritePrivateProfileStruct(string? pSection, string? pKey, byte[]? pValue, int pValueLen, string pFile) =>
        OperatingSystem.IsWindows()
            ? Kernel32Profile.WritePrivateProfileStruct(pSection, pKey, pValue, pValueLen, pFile)
            : ManagedProfile.WritePrivateProfileStruct(pSection, pKey, pValue, pValueLen, pFile);

    public static int GetPrivateProfileStruct(string? pSection, string? pKey, byte[] prReturn, int pBufferLen, string pFile) =>
        OperatingSystem.IsWindows()
            ? Kernel32Profile.GetPrivateProfileStruct(pSection, pKey, prReturn, pBufferLen, pFile)
            : ManagedProfile.GetPrivateProfileStruct(pSection, pKey, prReturn, pBufferLen, pFile);

    public string ReadValue(string pSection, string pKey, string pDefault) => z_GetString(pSection, pKey, pDefault);

    public string ReadValue(string pSection, string pKey) => z_GetString(pSection, pKey, string.Empty);

    /// <exception cref="ArgumentException">A name or the value would change the file's structure (a line break, or '=' in the key).</exception>
    /// <exception cref="IOException">The file could not be written.</exception>
    public void WriteValue(string pSection, string pKey, string pValue)
    {
        CheckSection(pSection);
        CheckKey(pKey);
        ArgumentNullException.ThrowIfNull(pValue);
        CheckSingleLine(pValue, nameof(pValue));
        Write(pSection, pKey, pValue);
    }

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

    public void RemoveSection(string pSection)
    {
        CheckSection(pSection);
        Write(pSection, null, null);
    }

    /// <summary>Reads into a zero-filled buffer of <see cref="BufferLen"/> bytes and decodes it as Windows-1252 without the trailing zeros.</summary>
    public string z_GetString(string? pSection, string? pKey, string? pDefault)
    {
        var buffer = new byte[li_BufferLen];
        int length = GetPrivateProfileString(pSection, pKey, pDefault, buffer, li_BufferLen, FullPath);
        return Utility.Windows1252.GetString(buffer, 0, length).TrimEnd('\0');
    }

    // A bare file name would make Windows look in its own directory; both platforms resolve against the working directory.
    private string FullPath => Path.GetFullPath(ls_IniFilename);

    private void Write(string pSection, string? pKey, string? pValue)
    {
        string path = FullPath;
        if (WritePrivateProfileString(pSection, pKey, pValue, path) != 0) return;
        if (OperatingSystem.IsWindows())
            throw new IOException($"Could not write the INI file '{path}'.", new Win32Exception(Marshal.GetLastPInvokeError()));
        throw new IOException($"Could not write the INI file '{path}'.", ManagedProfile.LastError);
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

    private static void CheckSingleLine(string text, string parameter)
    {
        if (text.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException("INI names and values must not hold line breaks.", parameter);
    }
}
