using Platform;

/// <summary>A link's place in a text mesh and its boxes, without the line starts; kept for callers outside the label.</summary>
public sealed class HyperlinkInfo
{
    public int startIndex;
    public int endIndex;
    public string name = "";
    public readonly List<Rect> boxes = [];
}
