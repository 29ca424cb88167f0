/// <summary>One line of a bundle list: the bundle's relative path, its content hash and its exact size.</summary>
public struct BundleInfo
{
    public string m_bundleName;
    public string m_hash;
    public int m_size;

    public BundleInfo(string bundleName, string hash, int size)
    {
        m_bundleName = bundleName;
        m_hash = hash;
        m_size = size;
    }

    /// <inheritdoc/>
    public override readonly string ToString() => m_bundleName + "|" + m_hash + "|" + m_size.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
