/// <summary>
/// Replaces a whole file so that a crash at any moment leaves either the old file or the new
/// one, never a cut one: the bytes go to a temporary file of a unique name in the same folder
/// (created with the mode of the file it replaces), which is flushed to disk and then renamed
/// over the target. One source file, compiled into every assembly that writes such files.
/// </summary>
internal static class AtomicFile
{
    private const string TemporarySuffix = ".tmp";

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>; the folder must exist.</summary>
    public static void WriteAllBytes(string path, byte[] bytes, Action? beforeReplace = null) =>
        Write(path, stream => stream.Write(bytes), beforeReplace: beforeReplace);

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> writes to the stream it
    /// is handed. Any failure reaches the caller as the error it was, after the temporary file
    /// is removed; the target is then untouched.
    /// </summary>
    /// <param name="path">The file to replace (or create).</param>
    /// <param name="write">Writes the new content to the temporary file's stream.</param>
    /// <param name="openTemporary">Opens the temporary file; tests replace it to cut a write short.</param>
    /// <param name="beforeReplace">
    /// Runs once the new bytes are on disk, just before they replace the target; an error it
    /// raises leaves the target untouched, so a check may run while the bytes are written.
    /// </param>
    public static void Write(string path, Action<Stream> write, Func<string, FileStreamOptions, Stream>? openTemporary = null, Action? beforeReplace = null)
    {
        var fullPath = Path.GetFullPath(path);
        var temporary = fullPath + "." + Guid.NewGuid().ToString("N") + TemporarySuffix;
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows() && UnixModeOf(fullPath) is { } mode) options.UnixCreateMode = mode;
        try
        {
            using (var stream = (openTemporary ?? OpenTemporary)(temporary, options))
            {
                write(stream);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            beforeReplace?.Invoke();
            File.Move(temporary, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Removes the temporary files that writes cut short by a crash left in <paramref name="directory"/>
    /// ("name.&lt;32 hex digits&gt;.tmp"); returns how many. Only while no write into the folder runs.
    /// </summary>
    public static int RemoveLeftovers(string directory, SearchOption scope)
    {
        if (!Directory.Exists(directory)) return 0;
        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(directory, "*" + TemporarySuffix, scope))
        {
            if (!IsTemporaryName(Path.GetFileName(file))) continue;
            TryDelete(file);
            if (!File.Exists(file)) removed++;
        }
        return removed;
    }

    private static bool IsTemporaryName(string name)
    {
        var stem = name[..^TemporarySuffix.Length];
        var dot = stem.LastIndexOf('.');
        return dot > 0 && stem.Length - dot - 1 == GuidDigits && stem.AsSpan(dot + 1).ContainsAnyExcept(HexDigits) is false;
    }

    private const int GuidDigits = 32;
    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdef");

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static UnixFileMode? UnixModeOf(string path)
    {
        try
        {
            return File.Exists(path) ? File.GetUnixFileMode(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static FileStream OpenTemporary(string path, FileStreamOptions options) => new(path, options);

    // Never lets a failed clean-up replace the error that made it necessary.
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
