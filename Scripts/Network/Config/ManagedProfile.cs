using System.Text;

namespace Ostrel.Util;

/// <summary>
/// The four Windows private-profile functions for platforms without kernel32, with the same file
/// format and results: texts are Windows-1252 bytes, values are cut to fit the buffer, lists are
/// zero-separated, writes return 0 on failure (the cause is kept in <see cref="LastError"/>).
/// Paths arrive as full paths and lengths within their arrays: <see cref="Ini"/> sees to both.
/// </summary>
internal static class ManagedProfile
{
    private const string HexDigits = "0123456789ABCDEF";

    // Like kernel32, one lock for every profile call of the process: two writers never
    // interleave their read-modify-write of a file.
    private static readonly object s_gate = new();

    [ThreadStatic]
    private static Exception? t_lastError;

    /// <summary>Why the last call on this thread that returned 0 failed, when it failed on the file.</summary>
    public static Exception? LastError => t_lastError;

    private static Encoding Ansi => Utility.Windows1252;

    public static int WritePrivateProfileString(string? pSection, string? pKey, string? pValue, string pFile)
    {
        t_lastError = null;
        if (pSection == null) return pKey == null && pValue == null ? 1 : 0;
        return Edit(pFile, document =>
        {
            if (pKey == null) document.DeleteSection(pSection);
            else if (pValue == null) document.DeleteKey(pSection, pKey);
            else document.SetValue(pSection, pKey, pValue);
        });
    }

    public static int GetPrivateProfileString(string? pSection, string? pKey, string? pDefault, byte[] prReturn, int pBufferLen, string pFile)
    {
        t_lastError = null;
        if (pBufferLen == 0) return 0;
        ProfileDocument document = Read(pFile);

        if (pSection == null) return CopyList(document.SectionNames(), prReturn, pBufferLen);
        if (pKey == null) return CopyList(document.KeyNames(pSection), prReturn, pBufferLen);

        string? value = document.GetValue(pSection, pKey);
        string text = value != null ? StripQuotes(value) : (pDefault ?? string.Empty).TrimEnd(' ');
        return CopyValue(text, prReturn, pBufferLen);
    }

    /// <summary>Stores the bytes as upper-case hex digits followed by the checksum byte (their sum modulo 256).</summary>
    public static int WritePrivateProfileStruct(string? pSection, string? pKey, byte[]? pValue, int pValueLen, string pFile)
    {
        t_lastError = null;
        if (pSection == null) return 0;
        if (pKey == null || pValue == null) return WritePrivateProfileString(pSection, pKey, null, pFile);

        var hex = new StringBuilder(pValueLen * 2 + 2);
        int sum = 0;
        foreach (byte b in pValue.AsSpan(0, pValueLen))
        {
            AppendHex(hex, b);
            sum += b;
        }
        AppendHex(hex, (byte)sum);
        return WritePrivateProfileString(pSection, pKey, hex.ToString(), pFile);
    }

    /// <summary>Fills the buffer only when the value has exactly that many bytes and its checksum matches.</summary>
    public static int GetPrivateProfileStruct(string? pSection, string? pKey, byte[] prReturn, int pBufferLen, string pFile)
    {
        t_lastError = null;
        if (pSection == null || pKey == null) return 0;
        string? value = Read(pFile).GetValue(pSection, pKey);
        if (value == null || value.Length != pBufferLen * 2 + 2) return 0;

        var bytes = new byte[pBufferLen + 1];
        if (Convert.FromHexString(value, bytes, out _, out _) != System.Buffers.OperationStatus.Done) return 0;
        int sum = 0;
        for (int i = 0; i < pBufferLen; i++) sum += bytes[i];
        if ((byte)sum != bytes[pBufferLen]) return 0;
        bytes.AsSpan(0, pBufferLen).CopyTo(prReturn);
        return 1;
    }

    private static ProfileDocument Read(string file)
    {
        try
        {
            lock (s_gate) return ProfileDocument.Load(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // As on Windows, an unreadable file reads like a missing one.
            t_lastError = e;
            return ProfileDocument.Parse([]);
        }
    }

    private static int Edit(string file, Action<ProfileDocument> edit)
    {
        try
        {
            lock (s_gate)
            {
                ProfileDocument document = ProfileDocument.Load(file);
                edit(document);
                if (document.Changed) document.Save(file);
            }
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            t_lastError = e;
            return 0;
        }
    }

    /// <summary>A value is copied whole when it fits before the terminating zero, otherwise cut to size - 1 bytes.</summary>
    private static int CopyValue(string text, byte[] buffer, int size)
    {
        byte[] bytes = Ansi.GetBytes(text);
        int length = Math.Min(bytes.Length, size - 1);
        bytes.AsSpan(0, length).CopyTo(buffer);
        buffer[length] = 0;
        return length;
    }

    /// <summary>
    /// Each name followed by a zero byte, then one more zero. When that does not fit, the last name
    /// is cut, the buffer ends in two zeros and the result is size - 2.
    /// </summary>
    private static int CopyList(List<string> names, byte[] buffer, int size)
    {
        var list = new List<byte>();
        foreach (string name in names)
        {
            list.AddRange(Ansi.GetBytes(name));
            list.Add(0);
        }

        if (list.Count + 1 <= size)
        {
            list.CopyTo(buffer);
            buffer[list.Count] = 0;
            return list.Count;
        }
        if (size < 2)
        {
            buffer[0] = 0;
            return 0;
        }
        list.CopyTo(0, buffer, 0, size - 2);
        buffer[size - 2] = 0;
        buffer[size - 1] = 0;
        return size - 2;
    }

    private static string StripQuotes(string value)
    {
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
            return value[1..^1];
        return value;
    }

    private static void AppendHex(StringBuilder hex, byte b) => hex.Append(HexDigits[b >> 4]).Append(HexDigits[b & 0xF]);
}
