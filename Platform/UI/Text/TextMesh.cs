namespace Platform.UI;

/// <summary>
/// The quads of a text label, four vertices each in the order top left, top right, bottom
/// right, bottom left, drawn with the label's font atlas.
/// </summary>
public sealed class TextMesh
{
    private readonly List<UIVertex> _vertices = [];

    /// <summary>The number of vertices, four per quad.</summary>
    public int VertexCount => _vertices.Count;
    /// <summary>The number of quads (drawn characters).</summary>
    public int QuadCount => _vertices.Count / 4;
    /// <summary>The vertices in order, four per quad.</summary>
    public IReadOnlyList<UIVertex> Vertices => _vertices;

    /// <summary>The vertex at <paramref name="index"/>.</summary>
    public UIVertex GetVertex(int index) => _vertices[index];

    /// <summary>Replaces the vertex at <paramref name="index"/>.</summary>
    public void SetVertex(int index, UIVertex vertex) => _vertices[index] = vertex;

    /// <summary>Adds a quad from its four corners.</summary>
    public void AddQuad(UIVertex topLeft, UIVertex topRight, UIVertex bottomRight, UIVertex bottomLeft)
    {
        _vertices.Add(topLeft);
        _vertices.Add(topRight);
        _vertices.Add(bottomRight);
        _vertices.Add(bottomLeft);
    }

    /// <summary>Removes every quad.</summary>
    public void Clear() => _vertices.Clear();
}
