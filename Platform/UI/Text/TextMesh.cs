namespace Platform.UI;

/// <summary>
/// The quads of a text label, four vertices each in the order top left, top right, bottom
/// right, bottom left, drawn with the label's font atlas.
/// </summary>
public sealed class TextMesh
{
    private readonly List<UIVertex> _vertices = [];

    public int VertexCount => _vertices.Count;
    public int QuadCount => _vertices.Count / 4;
    public IReadOnlyList<UIVertex> Vertices => _vertices;

    public UIVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, UIVertex vertex) => _vertices[index] = vertex;

    public void AddQuad(UIVertex topLeft, UIVertex topRight, UIVertex bottomRight, UIVertex bottomLeft)
    {
        _vertices.Add(topLeft);
        _vertices.Add(topRight);
        _vertices.Add(bottomRight);
        _vertices.Add(bottomLeft);
    }

    public void Clear() => _vertices.Clear();
}
