using Platform;

/// <summary>Downloaded patch files need no record: each is applied, then removed, by the pass that fetched it.</summary>
internal sealed class PatchFileCommit : IDownloadCommit
{
    public static readonly PatchFileCommit Instance = new();

    public void BeforeReplace(IReadOnlyList<FileDownload> batch) { }

    public void AfterReplace(IReadOnlyList<FileDownload> replaced) { }
}
