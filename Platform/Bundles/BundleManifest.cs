using System.Text.Json;

namespace Platform;

/// <summary>
/// Which bundles each bundle needs. Stored in the manifest bundle under <see cref="AssetName"/>.
/// </summary>
public sealed class BundleManifest : Asset
{
    /// <summary>The asset name of the manifest inside the manifest bundle.</summary>
    public const string AssetName = "BundleManifest";

    private readonly Dictionary<string, string[]> _direct;

    /// <summary>A manifest of each bundle's direct dependencies; a bundle listed as its own dependency, and repeated names, are dropped.</summary>
    public BundleManifest(IEnumerable<KeyValuePair<string, string[]>> directDependencies)
        : base(AssetName)
    {
        _direct = new(StringComparer.Ordinal);
        foreach (var (bundle, dependencies) in directDependencies)
            _direct[bundle] = (dependencies ?? []).OfType<string>().Where(d => d != bundle).Distinct(StringComparer.Ordinal).ToArray();
    }

    /// <summary>Every bundle the manifest lists, in the order they were given.</summary>
    public string[] GetAllBundles() => _direct.Keys.ToArray();

    /// <summary>The bundles <paramref name="bundleName"/> needs directly; none for a bundle the manifest does not list.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        _direct.TryGetValue(bundleName, out var direct) ? [.. direct] : [];

    /// <summary>
    /// Everything the bundle needs, directly or through other bundles, each once, and each
    /// after the bundles it needs itself (so loading in this order meets no missing bundle).
    /// Cycles end where they come back; the bundle itself is never in its own list.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var order = new List<string>();
        var visited = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        Visit(bundleName);
        return order.ToArray();

        void Visit(string bundle)
        {
            if (!_direct.TryGetValue(bundle, out var direct)) return;
            foreach (var dependency in direct)
            {
                if (!visited.Add(dependency)) continue;
                Visit(dependency);
                order.Add(dependency);
            }
        }
    }

    internal byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(_direct);

    internal static BundleManifest FromJson(ReadOnlySpan<byte> json)
    {
        var direct = JsonSerializer.Deserialize<Dictionary<string, string[]>>(json)
            ?? throw new InvalidDataException("the manifest is empty");
        return new BundleManifest(direct.Select(p => new KeyValuePair<string, string[]>(p.Key, p.Value ?? [])));
    }
}
