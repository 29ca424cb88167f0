using System.Security.Cryptography;
using Platform;

public partial class ResourceManager
{
    /// <summary>
    /// Whether code may be taken from the bundle: it is read from the package directory, or it
    /// is read from the update directory and is the very file an update stored there, its
    /// SHA-256 being the one the local bundle list records (the update verified it against the
    /// server's list before storing it). <paramref name="problem"/> says why not.
    /// </summary>
    public bool IsVerifiedBundle(string bundleName, out string problem)
    {
        problem = "";
        var path = ReadPathOrNull(bundleName);
        if (path is null)
        {
            problem = $"the bundle name '{bundleName}' is not a safe relative name";
            return false;
        }
        if (RelativePath.IsInside(path, PackageDirectory)) return true;

        var listPath = PathJoin.Join(UpdateDirectory, HotUpdateManager.BundleListFileName);
        var recorded = new Dictionary<string, BundleInfo>(StringComparer.Ordinal);
        try
        {
            HotUpdateManager.ReadBundleListToDic(File.ReadAllBytes(listPath), recorded);
            if (!recorded.TryGetValue(bundleName, out var info))
            {
                problem = $"'{path}' is not in the local bundle list, so no update verified it";
                return false;
            }
            if (!BundleHash.IsSha256(info.m_hash))
            {
                problem = $"the local bundle list records no SHA-256 for '{path}' (\"{info.m_hash}\"), so its content cannot be checked";
                return false;
            }
            using var file = File.OpenRead(path);
            var hash = Convert.ToHexStringLower(SHA256.HashData(file));
            if (string.Equals(hash, info.m_hash, StringComparison.OrdinalIgnoreCase)) return true;
            problem = $"'{path}' has the SHA-256 {hash}, not the {info.m_hash} the local bundle list records";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"'{path}' could not be checked against the local bundle list: {e.Message}";
            return false;
        }
    }
}
