namespace Platform;

/// <summary>
/// What records the files of a <see cref="DownloadBatch"/> once they are verified. Calls come one
/// batch at a time, never two at once, on a worker thread.
/// </summary>
public interface IDownloadCommit
{
    /// <summary>The batch's files are flushed to disk and about to replace their targets (a record may first forget the old ones).</summary>
    void BeforeReplace(IReadOnlyList<FileDownload> batch);

    /// <summary>These files now stand at their targets; an error fails them all.</summary>
    void AfterReplace(IReadOnlyList<FileDownload> replaced);
}
