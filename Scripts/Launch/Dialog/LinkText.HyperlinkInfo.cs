using Platform;

public partial class LinkText
{
    /// <summary>One link of the label's text: its quads in the mesh, its name, and one box per line it covers.</summary>
    public sealed class HyperlinkInfo
    {
        /// <summary>First vertex of the link's first glyph (4 × the glyphs before it).</summary>
        public int startIndex;
        /// <summary>One past the last vertex of the link's glyphs.</summary>
        public int endIndex;
        public string name = "";
        /// <summary>One rectangle per line, in the label's local coordinates.</summary>
        public readonly List<Rect> boxes = [];
        /// <summary>The vertex at which each of those lines begins, the first being <see cref="startIndex"/>.</summary>
        public readonly List<int> linefeedIndexList = [];
    }
}
