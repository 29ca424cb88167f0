namespace Platform;

/// <summary>Tells a full volume from other write failures.</summary>
internal static class DiskSpace
{
    // ENOSPC on Unix; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private const int NoSpaceErrno = 28;
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);
    private const int WindowsDiskFull = unchecked((int)0x80070070);

    public static bool IsFull(Exception e) =>
        e is IOException { HResult: NoSpaceErrno or WindowsHandleDiskFull or WindowsDiskFull }
        || (e.InnerException is { } inner && IsFull(inner));
}
