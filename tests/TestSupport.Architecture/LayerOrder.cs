namespace TestSupport.Architecture;

/// <summary>
/// The intended order of one library's source folders, lowest layer first, and the edges that
/// still break it today. A folder may use any folder of a lower layer and, without a cycle,
/// of its own layer; inside a knot its folders may use each other freely. Folders are paths
/// relative to the library's source folder, with '/' ("." for files at its top).
/// </summary>
public sealed class LayerOrder(string library)
{
    private readonly List<FolderLayer> _layers = [];
    private readonly List<KnownEdge> _known = [];

    public string Library { get; } = library;

    public IReadOnlyList<FolderLayer> Layers => _layers;

    public IReadOnlyList<KnownEdge> Known => _known;

    /// <summary>The next layer up: its folders may use every layer below and, without a cycle, each other.</summary>
    public LayerOrder Layer(string name, params string[] folders) => Add(new FolderLayer(name, folders, IsKnot: false));

    /// <summary>A layer whose folders may depend on each other in any direction.</summary>
    public LayerOrder Knot(string name, params string[] folders) => Add(new FolderLayer(name, folders, IsKnot: true));

    /// <summary>An upward or cyclic edge of today, to be cut: the check fails once it is gone and the line stays.</summary>
    public LayerOrder Except(string fromFolder, string toFolder, string why) => Except([new KnownEdge(fromFolder, toFolder, why)]);

    public LayerOrder Except(IEnumerable<KnownEdge> edges)
    {
        _known.AddRange(edges);
        return this;
    }

    /// <summary>The index of the folder's layer, or -1 for a folder nobody placed.</summary>
    public int LayerOf(string folder) => _layers.FindIndex(layer => layer.Folders.Contains(folder));

    private LayerOrder Add(FolderLayer layer)
    {
        foreach (var folder in layer.Folders)
        {
            if (LayerOf(folder) >= 0 || layer.Folders.Count(f => f == folder) > 1)
                throw new ArgumentException($"{Library}: folder {folder} is placed twice");
        }
        _layers.Add(layer);
        return this;
    }
}
