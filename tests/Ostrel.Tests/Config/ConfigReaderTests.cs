/*
 * Exercises ConfigReader against real XML files. Each test writes a document into a temporary
 * folder through Open, whose constructor call already loads and checks the file, so refusals
 * surface there. On a loaded reader, OpenNode fills a map from the chosen node's children, and
 * ReadInt and ReadChar look names up in that map until another OpenNode or CloseNode replaces or
 * empties it. ReadSingleNodeValue takes a path from the root element instead and does not depend
 * on the opened node.
 */
using System.Xml;
using System.Xml.XPath;
using Ostrel.Config;

namespace Ostrel.Tests.Config;

public sealed class ConfigReaderTests : IDisposable
{
    /// <summary>
    /// The declaration and comment stand before the root element, so these tests also show that the
    /// reader finds cfg past them. Several assertions depend on the exact blanks, the two server
    /// elements and the order of the children.
    /// </summary>
    private const string Network =
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n" +
        "<!-- server settings -->\n" +
        "<cfg>\n" +
        "  <net>\n" +
        "    <port>80</port>\n" +
        "    <host>h</host>\n" +
        "    <retries> -3 </retries>\n" +
        "    <name>not a number</name>\n" +
        "    <huge>99999999999</huge>\n" +
        "  </net>\n" +
        "  <empty/>\n" +
        "  <servers><server id=\"1\">a</server><server id=\"2\">b</server></servers>\n" +
        "  <mixed>text<!--note--><![CDATA[<raw>]]><child>c</child></mixed>\n" +
        "</cfg>\n";

    private readonly TemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private ConfigReader Open(string xml)
    {
        // A fresh GUID name keeps documents apart when one test opens several, and the folder's
        // disposal removes them.
        string path = _folder.Combine(Guid.NewGuid().ToString("N") + ".xml");
        File.WriteAllText(path, xml);
        return new ConfigReader(path);
    }

    [Fact]
    public void The_children_of_an_opened_node_are_read_by_name_with_defaults_for_missing_ones()
    {
        var reader = Open(Network);

        Assert.True(reader.OpenNode("net"));

        Assert.Equal(80, reader.ReadInt("port", 0));
        // The stored text is " -3 ", so surrounding blanks and a sign must be accepted.
        Assert.Equal(-3, reader.ReadInt("retries", 0));
        Assert.Equal(7, reader.ReadInt("missing", 7));
        Assert.Equal("h", reader.ReadChar("host", ""));
        Assert.Equal("u", reader.ReadChar("user", "u"));
        // The path begins at cfg, not at the opened net node; otherwise "net/port" would look for
        // a net inside net.
        Assert.Equal("80", reader.ReadSingleNodeValue("net/port"));
    }

    [Fact]
    public void Paths_are_XPath_expressions_relative_to_the_root_element()
    {
        var reader = Open(Network);

        Assert.Equal("b", reader.ReadSingleNodeValue("servers/server[@id='2']"));
        // Two server elements match, and the first in document order supplies the value.
        Assert.Equal("a", reader.ReadSingleNodeValue("servers/server"));
        Assert.Equal("80", reader.ReadSingleNodeValue(".//port"));
        // The root element is already the context node, so naming cfg again looks for a cfg child
        // and gives null. A path without a match is no error, unlike the malformed expression
        // below.
        Assert.Null(reader.ReadSingleNodeValue("cfg/net/port"));
        Assert.Null(reader.ReadSingleNodeValue("nothing"));
        Assert.Throws<XPathException>(() => reader.ReadSingleNodeValue("net/[port"));
    }

    [Theory]
    [InlineData("name")]
    [InlineData("huge")]
    public void A_text_that_is_not_a_32_bit_integer_fails_with_a_format_error(string item)
    {
        var reader = Open(Network);
        reader.OpenNode("net");

        // 99999999999 is above the largest int, 2147483647, yet it must raise the same exception
        // type as plain words. The default of 0 serves missing items and does not hide bad text.
        var error = Assert.Throws<FormatException>(() => reader.ReadInt(item, 0));

        Assert.Contains(item, error.Message);
    }

    [Fact]
    public void Opening_a_path_that_matches_nothing_is_false_and_empties_the_map()
    {
        var reader = Open(Network);
        reader.OpenNode("net");

        // The map still holds net's children at this point. A failed open has to drop them, or
        // host would give "h" from a node the caller no longer has open.
        Assert.False(reader.OpenNode("nothing/here"));

        Assert.Equal("gone", reader.ReadChar("host", "gone"));
    }

    [Fact]
    public void A_node_without_children_opens_with_an_empty_map_and_CloseNode_empties_it()
    {
        var reader = Open(Network);
        reader.OpenNode("net");
        reader.CloseNode();
        Assert.Equal("gone", reader.ReadChar("host", "gone"));

        // True means that the node exists, even with nothing to map, so a caller can tell an empty
        // element from a wrong path.
        Assert.True(reader.OpenNode("empty"));
        Assert.Equal("gone", reader.ReadChar("host", "gone"));
    }

    [Fact]
    public void Text_comment_and_character_data_children_are_mapped_under_their_node_names()
    {
        var reader = Open(Network);

        Assert.True(reader.OpenNode("mixed"));

        // These are the names the XML DOM gives to nodes without a tag. The mixed element holds
        // one of each kind, so no name occurs twice and the open succeeds.
        Assert.Equal("text", reader.ReadChar("#text", ""));
        Assert.Equal("note", reader.ReadChar("#comment", ""));
        Assert.Equal("<raw>", reader.ReadChar("#cdata-section", ""));
        Assert.Equal("c", reader.ReadChar("child", ""));
    }

    [Fact]
    public void Two_children_of_one_name_fail_and_the_children_before_them_stay()
    {
        // The children are added in order: a=1 and b=2 go in, the second a throws, and c is not
        // reached. The map therefore keeps a and b, and c falls back to its default.
        var reader = Open("<cfg><list><a>1</a><b>2</b><a>3</a><c>4</c></list></cfg>");

        Assert.Throws<ArgumentException>(() => reader.OpenNode("list"));

        Assert.Equal("1", reader.ReadChar("a", ""));
        Assert.Equal("2", reader.ReadChar("b", ""));
        Assert.Equal("none", reader.ReadChar("c", "none"));
    }

    /// <summary>
    /// The cases are an internal entity, an external subset and a bare DOCTYPE that declares
    /// nothing. The last shows that the declaration alone is enough for refusal.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE cfg [<!ENTITY big \"xxxxxxxx\">]><cfg><v>&big;</v></cfg>")]
    [InlineData("<!DOCTYPE cfg SYSTEM \"http://127.0.0.1:1/cfg.dtd\"><cfg/>")]
    [InlineData("<?xml version=\"1.0\"?>\n<!DOCTYPE cfg><cfg/>")]
    public void A_document_with_a_DTD_is_refused(string xml)
    {
        var error = Assert.Throws<XmlException>(() => Open(xml));

        Assert.Contains("DTD", error.Message);
    }

    /// <summary>
    /// In order: a tag closed by the wrong name, an empty file, a document without a root element
    /// and one with two roots.
    /// </summary>
    [Theory]
    [InlineData("<cfg><net></cfg>")]
    [InlineData("")]
    [InlineData("<!-- only a comment -->")]
    [InlineData("<a/><b/>")]
    public void A_malformed_document_fails_with_the_parser_error(string xml)
    {
        Assert.Throws<XmlException>(() => Open(xml));
    }

    /// <summary>
    /// Builds one line of text with the given number of nested elements, the root included.
    /// Nested(2) gives &lt;a&gt;&lt;a&gt;deep&lt;/a&gt;&lt;/a&gt;.
    /// </summary>
    private static string Nested(int levels) =>
        string.Concat(Enumerable.Repeat("<a>", levels)) + "deep" + string.Concat(Enumerable.Repeat("</a>", levels));

    [Fact]
    public void A_document_nested_as_deep_as_the_bound_is_read()
    {
        var reader = Open(Nested(ConfigReader.MaxDepth));

        // The root's value includes the text of its descendants, so the innermost text is returned
        // through the full depth. The absolute path below then walks the same levels by name.
        Assert.Equal("deep", reader.ReadSingleNodeValue("."));
        Assert.Equal("deep", reader.ReadSingleNodeValue("/" + string.Join("/", Enumerable.Repeat("a", ConfigReader.MaxDepth))));
    }

    /// <summary>
    /// One level past the bound checks the edge. With 300,000 levels, code that recursed per level
    /// could exhaust the stack, which .NET cannot catch and which would end the whole test run.
    /// </summary>
    [Theory]
    [InlineData(ConfigReader.MaxDepth + 1)]
    [InlineData(300_000)]
    public void A_document_nested_deeper_than_the_bound_is_refused_before_anything_recurses(int levels)
    {
        var error = Assert.Throws<XmlException>(() => Open(Nested(levels)));

        // The 256 is written out here while the depths come from MaxDepth, so a change of the
        // bound needs a change of this text as well.
        Assert.Contains("deeper than 256 levels", error.Message);
        Assert.Equal(1, error.LineNumber);
    }

    [Fact]
    public void A_missing_file_fails()
    {
        Assert.Throws<FileNotFoundException>(() => new ConfigReader(_folder.Combine("missing.xml")));
    }
}
