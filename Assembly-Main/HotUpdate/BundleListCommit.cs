using Platform;

/// <summary>
/// Records groups of downloaded bundles in the local bundle list, one rewrite per group, so that
/// the list names only bundles that are on disk with their listed size and hash: a bundle that
/// replaces a listed older version leaves the list before its file is replaced, and enters it
/// once its file is in place. Holds its own copy of the local table, handed back when the batch ends.
/// </summary>
internal sealed class BundleListCommit(UpdateStorage storage, IReadOnlyDictionary<string, BundleInfo> table) : IDownloadCommit
{
    private readonly Dictionary<string, BundleInfo> _table = new(table, StringComparer.Ordinal);

    /// <summary>The local table with every committed bundle; read it once the batch is done.</summary>
    public IReadOnlyDictionary<string, BundleInfo> Table => _table;

    public void BeforeReplace(IReadOnlyList<FileDownload> batch)
    {
        var forgotten = new List<BundleInfo>();
        foreach (var download in batch)
        {
            if (_table.Remove(Info(download).m_bundleName, out var older)) forgotten.Add(older);
        }
        if (forgotten.Count == 0) return;
        try
        {
            Write();
        }
        catch
        {
            foreach (var older in forgotten) _table[older.m_bundleName] = older;
            throw;
        }
    }

    public void AfterReplace(IReadOnlyList<FileDownload> replaced)
    {
        foreach (var download in replaced) _table[Info(download).m_bundleName] = Info(download);
        try
        {
            Write();
        }
        catch
        {
            // Their files are in place but unlisted: the list on disk still agrees with the table.
            foreach (var download in replaced) _table.Remove(Info(download).m_bundleName);
            throw;
        }
    }

    private static BundleInfo Info(FileDownload download) => (BundleInfo)download.Tag!;

    private void Write() => storage.WriteLocalBundleList(_table.Values);
}
