namespace Platform;

/// <summary>
/// One file to fetch into <see cref="PartPath"/> beside its target and then put in place: tried on
/// each of <see cref="Urls"/> in turn, resumed from what the part file already holds, checked by
/// its length and, when given, its SHA-256.
/// </summary>
public sealed class FileDownload
{
    /// <summary>Appended to the target path to name the part file the bytes arrive in.</summary>
    public const string PartSuffix = ".part";

    /// <summary>A download of <paramref name="length"/> bytes to <paramref name="targetPath"/> from the first of <paramref name="urls"/> that delivers them, checked against <paramref name="sha256Hex"/> when given.</summary>
    public FileDownload(string targetPath, IReadOnlyList<string> urls, long length, string? sha256Hex)
    {
        ArgumentException.ThrowIfNullOrEmpty(targetPath);
        if (urls is not { Count: > 0 }) throw new ArgumentException("A download needs at least one URL.", nameof(urls));
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        TargetPath = targetPath;
        Urls = urls;
        Length = length;
        Sha256Hex = sha256Hex;
        Url = urls[0];
    }

    /// <summary>Where the file is put once complete and checked.</summary>
    public string TargetPath { get; }

    /// <summary>Where the bytes arrive until the file is complete: the target path with <see cref="PartSuffix"/>.</summary>
    public string PartPath => TargetPath + PartSuffix;

    /// <summary>The origins' URLs of the same file, in the order they are tried.</summary>
    public IReadOnlyList<string> Urls { get; }

    /// <summary>The file's length in bytes.</summary>
    public long Length { get; }

    /// <summary>The file's SHA-256 as hexadecimal digits; null checks the length only.</summary>
    public string? Sha256Hex { get; }

    /// <summary>The caller's record of the file.</summary>
    public object? Tag { get; init; }

    /// <summary>The URL of the latest request.</summary>
    public string Url { get; internal set; }

    /// <summary>How the download ended; <see cref="DownloadOutcome.Pending"/> until it has.</summary>
    public DownloadOutcome Outcome { get; internal set; }

    /// <summary>The HTTP status of the latest error answer (400 or above); 0 when no origin answered with one.</summary>
    public int ErrorStatus { get; internal set; }

    /// <summary>Why the download failed, for logs; null while it has not.</summary>
    public string? Error { get; internal set; }

    internal void Fail(DownloadOutcome outcome, string error)
    {
        Outcome = outcome;
        Error = error;
    }
}
