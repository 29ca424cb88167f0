using Platform;

namespace Launcher;

/// <summary>
/// Saves what the window shows into a folder, numbered in order ("01-consent.png", "02-loading.png"...):
/// half a second after each new phase, once its dialog has faded in, and when asked.
/// </summary>
internal sealed class PhaseScreenshots(string folder, TextWriter output)
{
    public const double SettleSeconds = 0.5;

    private string? _lastKey;
    private string? _pending;
    private double _dueAt;
    private int _count;
    private bool _toldNoWindow;
    private readonly List<string> _saved = [];

    public string Folder { get; } = folder;

    public IReadOnlyList<string> Saved => _saved;

    public void Observe(LaunchPhase phase)
    {
        if (phase.Key == _lastKey) return;
        _lastKey = phase.Key;
        _pending = phase.Name;
        _dueAt = Time.Elapsed + SettleSeconds;
    }

    public void CancelPending() => _pending = null;

    public void OnFrame()
    {
        if (_pending is null || Time.Elapsed < _dueAt) return;
        var name = _pending;
        _pending = null;
        Take(name);
    }

    public void Take(string name)
    {
        if (!Graphics.HasWindow)
        {
            if (!_toldNoWindow) output.WriteLine("Launcher: screenshots need a window; none is taken headless.");
            _toldNoWindow = true;
            return;
        }
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, $"{++_count:00}-{name}.png");
        if (Graphics.Screenshot(path))
        {
            _saved.Add(path);
            Log.Info("Launcher: screenshot " + path);
        }
    }
}
