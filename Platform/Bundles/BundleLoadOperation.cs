namespace Platform;

/// <summary>An asynchronous bundle load: the file is read in chunks on the thread pool, then checked.</summary>
public sealed class BundleLoadOperation : AsyncOperation
{
    private const int ChunkSize = 256 * 1024;

    // Reading the file is most of the work; checking the archive is the rest.
    private const float ReadShare = 0.9f;

    private readonly string _path;
    private volatile bool _done;
    private float _progress;

    internal BundleLoadOperation(string path) => _path = path;

    /// <summary>The loaded bundle once done; null when the load failed (the error is logged).</summary>
    public Bundle? Bundle { get; private set; }

    /// <inheritdoc/>
    public override bool IsDone => _done;

    /// <inheritdoc/>
    public override float Progress => _done ? 1f : Volatile.Read(ref _progress);

    internal void Start()
    {
        var completions = MainThread.Capture();
        Task.Run(() =>
        {
            var bundle = Bundle.TryRead(_path, ReadFile);
            completions.Post(() => Finish(bundle));
        });
    }

    private byte[] ReadFile()
    {
        using var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, ChunkSize);
        var bytes = new byte[file.Length];
        var read = 0;
        while (read < bytes.Length)
        {
            var n = file.Read(bytes, read, Math.Min(ChunkSize, bytes.Length - read));
            if (n == 0) throw new EndOfStreamException("the file became shorter while it was read");
            read += n;
            Volatile.Write(ref _progress, ReadShare * read / bytes.Length);
        }
        return bytes;
    }

    private void Finish(Bundle? bundle)
    {
        bundle?.Register();
        Bundle = bundle;
        _done = true;
        RaiseCompleted();
    }
}
