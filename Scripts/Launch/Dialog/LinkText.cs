using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Platform;
using Platform.UI;

/// <summary>
/// A text label that understands "&lt;link=name&gt;visible text&lt;/link&gt;": it draws the
/// visible text in <see cref="innerTextColor"/> with an underline, keeps one box per line that
/// each link covers, and reports the link's name when a click lands in one of them. The link
/// under the pointer is drawn in <see cref="hoverTextColor"/>.
/// A link is found in the mesh by counting the glyphs before it: blanks, line feeds and the
/// rich-text tags b, i, color and size make no quad; every other character makes one.
/// </summary>
public partial class LinkText : Text, IPointerClickHandler
{
    private static readonly Regex s_HrefRegex = new(@"<link=([^>\n\s]+)>(.*?)(</link>)", RegexOptions.Singleline);
    private static readonly string[] _uguiSymbols1 = ["b", "i"];
    private static readonly string[] _uguiSymbols2 = ["color", "size"];
    private const string UnderlineGlyph = "—";
    private const float UnderlineThickness = 4;
    private const float UnderlineOverhang = 1;

    private readonly StringBuilder s_TextBuilder = new();
    private string m_OutputText = "";
    private readonly List<HyperlinkInfo> m_HrefInfos = [];

    /// <summary>Called with the link name on a click.</summary>
    public Action<string>? onHyperlinkClick;

    /// <summary>Colour of link glyphs and underlines.</summary>
    public Color32 innerTextColor = new(36, 64, 180, 255);

    /// <summary>Colour of the glyphs and underline of the link under the pointer.</summary>
    public Color32 hoverTextColor = new(214, 84, 24, 255);

    private int _hoveredLink = -1;

    /// <summary>The label's text with its markup.</summary>
    public string GetHyperlinkInfo => Value;

    /// <summary>The text that is drawn: the label's text with the link markup taken out.</summary>
    public string OutputText => m_OutputText;

    /// <summary>The links of the current text, in text order.</summary>
    public IReadOnlyList<HyperlinkInfo> Links => m_HrefInfos;

    /// <summary>How many underline quads the last mesh holds after the text's own quads.</summary>
    public int UnderlineQuadCount { get; private set; }

    /// <summary>The link under the pointer, or none.</summary>
    public HyperlinkInfo? HoveredLink => _hoveredLink >= 0 && _hoveredLink < m_HrefInfos.Count ? m_HrefInfos[_hoveredLink] : null;

    protected override void Update()
    {
        var hovered = LinkUnderPointer();
        if (hovered == _hoveredLink) return;
        _hoveredLink = hovered;
        // Only the colours change: a new mesh, the links as they are.
        base.SetVerticesDirty();
    }

    private int LinkUnderPointer()
    {
        if (!EventSystem.IsPointerOver(SceneObject) || !RectTransform.ScreenPointToLocal(Input.PointerPosition, out var local)) return -1;
        for (var i = 0; i < m_HrefInfos.Count; i++)
            if (m_HrefInfos[i].boxes.Any(box => box.Contains(local))) return i;
        return -1;
    }

    private Color32 ColorOf(HyperlinkInfo link) => ReferenceEquals(link, HoveredLink) ? hoverTextColor : innerTextColor;

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        m_OutputText = GetOutputText(Value);
    }

    protected override string? TextToDraw => m_OutputText;

    /// <summary>Builds the drawn text and the link list from <paramref name="outputText"/>.</summary>
    public virtual string GetOutputText(string outputText)
    {
        s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        var read = 0;
        var notGlyphs = 0;
        foreach (Match match in s_HrefRegex.Matches(outputText))
        {
            var piece = outputText[read..match.Index];
            s_TextBuilder.Append(piece);
            notGlyphs += NonGlyphCount(piece);

            var glyphs = s_TextBuilder.Length - notGlyphs;
            var visible = match.Groups[2].Value;
            m_HrefInfos.Add(new HyperlinkInfo
            {
                startIndex = 4 * glyphs,
                endIndex = 4 * (glyphs + visible.Length),
                name = match.Groups[1].Value,
            });
            s_TextBuilder.Append(visible);
            read = match.Index + match.Length;
        }
        s_TextBuilder.Append(outputText, read, outputText.Length - read);
        return s_TextBuilder.ToString();
    }

    /// <summary>Characters of a piece between links that make no quad; each tag count is taken on the whole piece.</summary>
    private static int NonGlyphCount(string piece)
    {
        var count = 0;
        foreach (var c in piece)
            if (c is ' ' or '\n') count++;
        foreach (var word in _uguiSymbols1)
            count += Removed(piece, piece.Replace("<" + word + ">", "")) + Removed(piece, piece.Replace("</" + word + ">", ""));
        foreach (var word in _uguiSymbols2)
            count += Removed(piece, Regex.Replace(piece, "<" + word + "=(.*?)>", "")) + Removed(piece, piece.Replace("</" + word + ">", ""));
        return count;
    }

    private static int Removed(string piece, string rest) => piece.Length - rest.Length;

    protected override void OnPopulateMesh(TextMesh toFill)
    {
        base.OnPopulateMesh(toFill);
        var count = toFill.VertexCount;
        foreach (var link in m_HrefInfos)
            FindBoxes(toFill, link, count);
        UnderlineQuadCount = 0;
        UIVertex[]? dash = null;
        foreach (var link in m_HrefInfos)
            if (link.startIndex < count) Underline(toFill, link, count, ref dash);
    }

    private void FindBoxes(TextMesh toFill, HyperlinkInfo link, int count)
    {
        link.boxes.Clear();
        link.linefeedIndexList.Clear();
        if (link.startIndex >= count) return;
        var first = toFill.GetVertex(link.startIndex).Position;
        var min = first;
        var max = first;
        link.linefeedIndexList.Add(link.startIndex);
        for (var i = link.startIndex; i < link.endIndex && i < count; i++)
        {
            var vertex = toFill.GetVertex(i);
            toFill.SetVertex(i, vertex with { Color = ColorOf(link) });
            var p = vertex.Position;
            if (i > 4 && (i - link.startIndex) % 4 == 0)
            {
                var previous = toFill.GetVertex(i - 4).Position;
                if (p.X < previous.X && p.Y < previous.Y)
                {
                    link.boxes.Add(Rect.FromMinMax(min, max));
                    link.linefeedIndexList.Add(i);
                    min = max = p;
                    continue;
                }
            }
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        link.boxes.Add(Rect.FromMinMax(min, max));
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!RectTransform.ScreenPointToLocal(eventData.PressPosition, out var local)) return;
        _ = Mesh; // without a window nothing has drawn the label yet
        foreach (var link in m_HrefInfos)
        {
            foreach (var box in link.boxes)
            {
                if (box.Contains(local))
                {
                    onHyperlinkClick?.Invoke(link.name);
                    return;
                }
            }
        }
    }
}
