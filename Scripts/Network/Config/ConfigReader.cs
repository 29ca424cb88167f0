using System.Globalization;
using System.Xml;

namespace Ostrel.Config;

/// <summary>
/// Reads values of an XML configuration document by XPath expressions relative to its root element.
/// The document is read once, when the reader is created. A document type definition is refused,
/// so a configuration file can neither expand entities nor make the parser fetch anything, and so is
/// one whose elements nest deeper than <see cref="MaxDepth"/> levels: reading its text would recurse
/// that deep and could overflow the stack.
/// </summary>
public class ConfigReader
{
    /// <summary>The most levels of elements a configuration document may nest, the root element counted.</summary>
    public const int MaxDepth = 256;

    private static readonly XmlReaderSettings s_settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        // The file stream is read twice and closed by its owner.
        CloseInput = false,
    };

    private readonly Dictionary<string, string> m_nodelist = new(StringComparer.Ordinal);
    private readonly XmlDocument m_doc = new() { XmlResolver = null };
    private readonly XmlElement m_rootnode;

    /// <exception cref="FileNotFoundException">The file is missing.</exception>
    /// <exception cref="XmlException">
    /// The document is malformed, has no root element, holds a document type definition or nests
    /// deeper than <see cref="MaxDepth"/> levels.
    /// </exception>
    public ConfigReader(string cfg)
    {
        // Opened as a file, so the path is never taken for a URI to fetch.
        using (var stream = new FileStream(cfg, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            RefuseDeepNesting(stream);
            stream.Position = 0;
            using var reader = XmlReader.Create(stream, s_settings);
            m_doc.Load(reader);
        }
        // Load refuses a document without a root element, so there always is one here.
        m_rootnode = m_doc.DocumentElement!;
    }

    /// <summary>
    /// Selects the first node matching <paramref name="node"/> and puts each of its children into the
    /// map under its local name ("#text", "#comment", "#cdata-section" for those kinds) with its inner text.
    /// </summary>
    /// <returns>False when nothing matches; the map is then empty.</returns>
    /// <exception cref="ArgumentException">Two children share a name; the children before the second stay in the map.</exception>
    public bool OpenNode(string node)
    {
        m_nodelist.Clear();
        XmlNode? selected = m_rootnode.SelectSingleNode(node);
        if (selected == null) return false;
        foreach (XmlNode child in selected.ChildNodes)
        {
            m_nodelist.Add(child.LocalName, child.InnerText);
        }
        return true;
    }

    /// <summary>Empties the map that <see cref="OpenNode"/> filled.</summary>
    public void CloseNode() => m_nodelist.Clear();

    /// <summary>The inner text of the first node matching <paramref name="nodename"/>, or null.</summary>
    public string? ReadSingleNodeValue(string nodename) => m_rootnode.SelectSingleNode(nodename)?.InnerText;

    /// <summary>A first pass that only checks the nesting: the parser itself reads without recursing.</summary>
    private static void RefuseDeepNesting(Stream stream)
    {
        using var reader = XmlReader.Create(stream, s_settings);
        while (reader.Read())
        {
            if (reader.NodeType == XmlNodeType.Element && reader.Depth >= MaxDepth)
            {
                var position = (IXmlLineInfo)reader;
                throw new XmlException(
                    $"The configuration document nests elements deeper than {MaxDepth} levels.",
                    null, position.LineNumber, position.LinePosition);
            }
        }
    }

    /// <summary>The inner text of the opened node's child <paramref name="item"/>, or <paramref name="dflt"/> when it has none of that name.</summary>
    public string ReadChar(string item, string dflt) => m_nodelist.TryGetValue(item, out string? text) ? text : dflt;

    /// <exception cref="FormatException">The child's text is not a signed 32-bit decimal integer (also when the number is too large).</exception>
    public int ReadInt(string item, int dflt)
    {
        if (!m_nodelist.TryGetValue(item, out string? text)) return dflt;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return value;
        throw new FormatException($"The configuration value '{item}' is not a 32-bit decimal integer.");
    }
}
