using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>
/// Appends every line to a log file, with a time stamp and the level. The file is opened once
/// and flushed after each line, so a crash loses nothing that was logged.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string DefaultFileName = "engine.log";

    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(stream, new UTF8Encoding(false));
    }

    /// <summary>A sink writing "engine.log" in <see cref="Application.PersistentDataPath"/>.</summary>
    public static FileLogSink InPersistentDataPath() =>
        new(System.IO.Path.Combine(Application.PersistentDataPath, DefaultFileName));

    public string Path { get; }

    public void Write(LogLevel level, string message)
    {
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        lock (_gate)
        {
            _writer.WriteLine($"{stamp} [{level}] {message}");
            _writer.Flush();
        }
    }

    /// <summary>Detaches the sink from <see cref="Log"/> and closes the file.</summary>
    public void Dispose()
    {
        Log.RemoveSink(this);
        lock (_gate) _writer.Dispose();
    }
}
