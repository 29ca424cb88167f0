namespace Platform;

/// <summary>How a <see cref="FileDownload"/> ended.</summary>
public enum DownloadOutcome
{
    /// <summary>Not finished yet.</summary>
    Pending,

    /// <summary>Complete, verified and in place, and the commit hook has recorded it.</summary>
    Stored,

    /// <summary>No origin delivered it: refused, cut, stalled, too slow, or an HTTP error status.</summary>
    NetworkError,

    /// <summary>The bytes were not the file: longer or shorter than its length.</summary>
    Damaged,

    /// <summary>The bytes had the file's length but another SHA-256.</summary>
    WrongHash,

    /// <summary>The volume ran out of room while the file was written or put in place.</summary>
    DiskFull,

    /// <summary>Any other local write failure (a file in the way, no access).</summary>
    WriteError,
}
