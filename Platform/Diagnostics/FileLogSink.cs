using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>
/// Appends every line to a log file, with a time stamp and the level. The file is opened once
/// for appending and each line goes to it in one write, so a crash loses nothing that was
/// logged and a second process logging to the same file interleaves whole lines with ours.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The log file's name in the persistent data folder.</summary>
    public const string DefaultFileName = "engine.log";

    private static readonly UTF8Encoding s_encoding = new(false);

    private readonly object _gate = new();
    private readonly AppendOnlyFile _file;

    /// <summary>Opens <paramref name="path"/> for appending, creating it and its folder when missing.</summary>
    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _file = new AppendOnlyFile(Path);
    }

    /// <summary>A sink writing "engine.log" in <see cref="Application.PersistentDataPath"/>.</summary>
    public static FileLogSink InPersistentDataPath() =>
        new(System.IO.Path.Combine(PlatformSettings.Current.PersistentDataPath, DefaultFileName));

    /// <summary>The log file's full path.</summary>
    public string Path { get; }

    /// <inheritdoc/>
    public void Write(LogLevel level, string message)
    {
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var line = s_encoding.GetBytes($"{stamp} [{level}] {message}{Environment.NewLine}");
        lock (_gate) _file.Append(line);
    }

    /// <summary>Detaches the sink from <see cref="Log"/> and closes the file.</summary>
    public void Dispose()
    {
        Log.RemoveSink(this);
        lock (_gate) _file.Dispose();
    }
}
