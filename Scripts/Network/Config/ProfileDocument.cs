using System.Text;

namespace Ostrel.Util;

/// <summary>
/// An INI file held as its lines, with the parsing rules of the Windows private-profile functions:
/// "[name]" starts a section, "name=value" is a key (name and value trimmed), a line starting
/// with ';' is a comment, names match without regard to case and the first match wins.
/// Edits touch only the lines they change, so comments, blank lines and spacing survive.
/// </summary>
internal sealed class ProfileDocument
{
    private const string DefaultNewLine = "\r\n";

    private static readonly byte[] s_utf8Bom = [0xEF, 0xBB, 0xBF];
    private static readonly byte[] s_utf16Bom = [0xFF, 0xFE];

    private readonly List<string> m_lines;
    private readonly Encoding m_encoding;
    private readonly byte[] m_preamble;
    private readonly string m_newLine;

    private ProfileDocument(List<string> lines, Encoding encoding, byte[] preamble, string newLine)
    {
        m_lines = lines;
        m_encoding = encoding;
        m_preamble = preamble;
        m_newLine = newLine;
    }

    /// <summary>True when an edit changed the document since it was read or saved.</summary>
    public bool Changed { get; private set; }

    /// <summary>Reads the file; a missing file is an empty document.</summary>
    public static ProfileDocument Load(string path)
    {
        if (!File.Exists(path)) return new ProfileDocument([], Utility.Windows1252, [], DefaultNewLine);
        return Parse(File.ReadAllBytes(path));
    }

    /// <summary>Windows-1252 text, or UTF-16LE / UTF-8 when the bytes start with that byte order mark.</summary>
    public static ProfileDocument Parse(byte[] content)
    {
        Encoding encoding = Utility.Windows1252;
        byte[] preamble = [];
        if (content.AsSpan().StartsWith(s_utf16Bom))
        {
            encoding = new UnicodeEncoding(bigEndian: false, byteOrderMark: false);
            preamble = s_utf16Bom;
        }
        else if (content.AsSpan().StartsWith(s_utf8Bom))
        {
            encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
            preamble = s_utf8Bom;
        }

        string text = encoding.GetString(content, preamble.Length, content.Length - preamble.Length);
        string newLine = text.Contains("\r\n", StringComparison.Ordinal) || !text.Contains('\n') ? DefaultNewLine : "\n";
        var lines = new List<string>(text.Split('\n'));
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].EndsWith('\r')) lines[i] = lines[i][..^1];
        }
        // The terminator of the last line does not start another line.
        if (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        return new ProfileDocument(lines, encoding, preamble, newLine);
    }

    public byte[] ToBytes()
    {
        var text = new StringBuilder();
        foreach (string line in m_lines) text.Append(line).Append(m_newLine);
        return [.. m_preamble, .. m_encoding.GetBytes(text.ToString())];
    }

    /// <summary>
    /// Replaces the file with this document: the bytes go to a temporary file beside it, which is
    /// flushed to disk and then renamed over the old file, so a crash leaves the old file or the new one.
    /// </summary>
    public void Save(string path) => Save(path, OpenTemporaryFile);

    /// <param name="path">The file to replace.</param>
    /// <param name="openTemporary">Opens the temporary file; tests replace it to cut a write short.</param>
    internal void Save(string path, Func<string, FileStreamOptions, Stream> openTemporary)
    {
        AtomicFile.Write(path, stream => stream.Write(ToBytes()), openTemporary);
        Changed = false;
    }

    /// <summary>The section names in file order (a nameless "[]" section is left out).</summary>
    public List<string> SectionNames()
    {
        var names = new List<string>();
        foreach (string line in m_lines)
        {
            if (TryParseSection(line, out string name) && name.Length > 0) names.Add(name);
        }
        return names;
    }

    /// <summary>The key names of the first section of that name, in file order; none when there is no such section.</summary>
    public List<string> KeyNames(string section)
    {
        var names = new List<string>();
        int header = FindSection(section);
        if (header < 0) return names;
        for (int i = header + 1; i < m_lines.Count && !IsSection(m_lines[i]); i++)
        {
            if (TryParseKey(m_lines[i], out string name, out _)) names.Add(name);
        }
        return names;
    }

    /// <summary>The raw value of the first such key in the first such section, or null.</summary>
    public string? GetValue(string section, string key)
    {
        int line = FindKey(section, key);
        return line >= 0 && TryParseKey(m_lines[line], out _, out string value) ? value : null;
    }

    public void SetValue(string section, string key, string value)
    {
        section = section.Trim();
        key = key.Trim();
        int header = FindSection(section);
        if (header < 0)
        {
            m_lines.Add("[" + section + "]");
            m_lines.Add(key + "=" + value);
            Changed = true;
            return;
        }

        int existing = FindKeyInSection(header, key);
        if (existing >= 0)
        {
            string storedName = TryParseKey(m_lines[existing], out string name, out _) ? name : key;
            string replacement = storedName + "=" + value;
            if (m_lines[existing] == replacement) return;
            m_lines[existing] = replacement;
            Changed = true;
            return;
        }

        // A new key goes after the last non-blank line of its section, before the blank lines that part it from the next one.
        int insertAt = header + 1;
        for (int i = header + 1; i < m_lines.Count && !IsSection(m_lines[i]); i++)
        {
            if (!string.IsNullOrWhiteSpace(m_lines[i])) insertAt = i + 1;
        }
        m_lines.Insert(insertAt, key + "=" + value);
        Changed = true;
    }

    public void DeleteKey(string section, string key)
    {
        int line = FindKey(section, key);
        if (line < 0) return;
        m_lines.RemoveAt(line);
        Changed = true;
    }

    /// <summary>Deletes every section of that name with all its lines.</summary>
    public void DeleteSection(string section)
    {
        for (int header = FindSection(section); header >= 0; header = FindSection(section))
        {
            int end = header + 1;
            while (end < m_lines.Count && !IsSection(m_lines[end])) end++;
            m_lines.RemoveRange(header, end - header);
            Changed = true;
        }
    }

    private int FindSection(string section)
    {
        string wanted = section.Trim();
        for (int i = 0; i < m_lines.Count; i++)
        {
            if (TryParseSection(m_lines[i], out string name) && string.Equals(name, wanted, StringComparison.OrdinalIgnoreCase))
                return i;
        }
        return -1;
    }

    private int FindKey(string section, string key)
    {
        int header = FindSection(section);
        return header < 0 ? -1 : FindKeyInSection(header, key);
    }

    private int FindKeyInSection(int header, string key)
    {
        string wanted = key.Trim();
        for (int i = header + 1; i < m_lines.Count && !IsSection(m_lines[i]); i++)
        {
            if (TryParseKey(m_lines[i], out string name, out _) && string.Equals(name, wanted, StringComparison.OrdinalIgnoreCase))
                return i;
        }
        return -1;
    }

    private static bool IsSection(string line) => TryParseSection(line, out _);

    private static bool TryParseSection(string line, out string name)
    {
        name = string.Empty;
        ReadOnlySpan<char> text = line.AsSpan().TrimStart();
        if (text.Length == 0 || text[0] != '[') return false;
        int close = text.LastIndexOf(']');
        if (close < 0) return false;
        name = text[1..close].Trim().ToString();
        return true;
    }

    /// <summary>A key line holds '=' after a non-empty name; comments, headers and other lines are not keys.</summary>
    private static bool TryParseKey(string line, out string name, out string value)
    {
        name = string.Empty;
        value = string.Empty;
        ReadOnlySpan<char> text = line.AsSpan().Trim();
        if (text.Length == 0 || text[0] == ';' || IsSection(line)) return false;
        int equals = text.IndexOf('=');
        if (equals <= 0) return false;
        ReadOnlySpan<char> keyName = text[..equals].TrimEnd();
        if (keyName.Length == 0) return false;
        name = keyName.ToString();
        value = text[(equals + 1)..].TrimStart().ToString();
        return true;
    }

    private static Stream OpenTemporaryFile(string path, FileStreamOptions options) => new FileStream(path, options);
}
