/// <summary>One line of a bundle list: the bundle's relative path, its content hash and its exact size.</summary>
public struct BundleInfo
{
    /// <summary>The bundle's path relative to the update folder.</summary>
    public string m_bundleName;
    /// <summary>The hash of the bundle's content.</summary>
    public string m_hash;
    /// <summary>The bundle's size in bytes.</summary>
    public int m_size;

    /// <summary>A line of a bundle list.</summary>
    public BundleInfo(string bundleName, string hash, int size)
    {
        m_bundleName = bundleName;
        m_hash = hash;
        m_size = size;
    }

    /// <inheritdoc/>
    public override readonly string ToString() => m_bundleName + "|" + m_hash + "|" + m_size.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
