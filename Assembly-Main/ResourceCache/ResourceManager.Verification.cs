using System.Security.Cryptography;
using Platform;

public partial class ResourceManager
{
    private bool? _requiresSha256;

    /// <summary>A signing key is configured: code then needs a SHA-256 in the signed list.</summary>
    private bool RequiresSha256 => _requiresSha256 ??= DeploymentSettings.Load().BundleListPublicKey.Length > 0;

    /// <summary>
    /// A list hash that is not a SHA-256 is opaque and only the size can be checked: without a
    /// signing key that is all the update checked either, so the code runs, logged as unverified;
    /// with a key it does not run.
    /// </summary>
    private bool IsUnhashedBundleAllowed(string path, BundleInfo info, long length, out string problem)
    {
        problem = "";
        if (RequiresSha256)
            problem = $"the local bundle list records no SHA-256 for '{path}' (\"{info.m_hash}\"), which a configured signing key requires of game code";
        else if (length != info.m_size)
            problem = $"'{path}' has {length} bytes, not the {info.m_size} the local bundle list records";
        else
            Log.Warning($"Game code from '{path}' is unverified: the bundle list gives it the hash \"{info.m_hash}\", not a SHA-256, so only its size was checked.");
        return problem.Length == 0;
    }

    /// <summary>
    /// Whether code may be taken from the bundle: it is read from the package directory, or it
    /// is read from the update directory and is the very file an update stored there, its
    /// SHA-256 being the one the local bundle list records (the update verified it against the
    /// server's list before storing it); a bundle listed without a SHA-256 follows
    /// <see cref="IsUnhashedBundleAllowed"/>. <paramref name="problem"/> says why not.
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

        var listPath = PathJoin.Join(UpdateDirectory, UpdateStorage.BundleListFileName);
        var recorded = new Dictionary<string, BundleInfo>(StringComparer.Ordinal);
        try
        {
            UpdateLists.ReadBundleList(File.ReadAllBytes(listPath), recorded);
            if (!recorded.TryGetValue(bundleName, out var info))
            {
                problem = $"'{path}' is not in the local bundle list, so no update verified it";
                return false;
            }
            using var file = File.OpenRead(path);
            if (!BundleHash.IsSha256(info.m_hash)) return IsUnhashedBundleAllowed(path, info, file.Length, out problem);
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
