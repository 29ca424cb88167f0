/// <summary>
/// One process's exclusive hold on a folder: an OS lock on the file ".lock" in it, kept until
/// disposed or until the process ends. A killed process leaves the file behind but never the lock.
/// One source file, compiled into every assembly that locks a folder.
/// </summary>
internal sealed class FolderLock : IDisposable
{
    public const string FileName = ".lock";

    // How .NET reports a lock held elsewhere: ERROR_SHARING_VIOLATION on Windows, the errno of
    // the refused flock (EWOULDBLOCK: 11 on Linux, 35 on macOS) elsewhere.
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int WouldBlockLinux = 11;
    private const int WouldBlockMacOS = 35;

    private readonly FileStream _file;

    private FolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>, creating the folder when it is missing; null
    /// when another holder (another process, or another lock in this one) has it. Other
    /// failures (a folder that cannot be made or written) reach the caller.
    /// </summary>
    public static FolderLock? TryAcquire(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            return new FolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e.HResult is SharingViolation or WouldBlockLinux or WouldBlockMacOS)
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
