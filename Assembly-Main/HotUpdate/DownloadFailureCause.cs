/// <summary>Why the last download pass left bundles unfetched, as far as the user can act on it.</summary>
public enum DownloadFailureCause
{
    /// <summary>A server could not be reached, answered an error, or sent too slowly.</summary>
    Network,

    /// <summary>The update directory's volume is full (or the files could not be written there).</summary>
    DiskFull,

    /// <summary>What arrived was not the listed bundle: another size or hash.</summary>
    Damaged,
}
