namespace ContentBuild;

/// <summary>A built bundle as "bundlelist.txt" lists it.</summary>
public sealed record BuiltBundle(string Name, string Hash, int Size)
{
    public string ListLine => $"{Name}|{Hash}|{Size.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
}
