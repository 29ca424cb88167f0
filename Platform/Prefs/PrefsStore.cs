using System.Text.Json;

namespace Platform;

/// <summary>
/// A key-value store (whole numbers and strings) kept in one JSON file. Every change rewrites the whole file through a
/// temporary file that is flushed to disk and then renamed over the old one, so a crash at
/// any moment leaves either the old store or the new one on disk, never a mix. A change holds
/// in memory even when its write fails, and reaches the disk with the next write that succeeds.
/// </summary>
internal sealed class PrefsStore
{
    public const string DamagedSuffix = ".damaged";

    private readonly object _gate = new();
    private readonly string _filePath;
    private readonly Func<string, FileStreamOptions, Stream>? _openTemporary;
    private Dictionary<string, object> _values;

    public PrefsStore(string filePath)
    {
        _filePath = filePath;
        _values = Read(filePath);
    }

    /// <param name="filePath">The preferences file.</param>
    /// <param name="openTemporary">Opens the temporary file for writing; tests replace it to cut a write short.</param>
    internal PrefsStore(string filePath, Func<string, Stream> openTemporary)
        : this(filePath)
    {
        _openTemporary = (temporary, _) => openTemporary(temporary);
    }

    public string FilePath => _filePath;

    public bool TryGet(string key, out int value)
    {
        lock (_gate)
        {
            var found = _values.TryGetValue(key, out var stored) && stored is int;
            value = found ? (int)stored! : 0;
            return found;
        }
    }

    public bool TryGetString(string key, out string value)
    {
        lock (_gate)
        {
            var found = _values.TryGetValue(key, out var stored) && stored is string;
            value = found ? (string)stored! : "";
            return found;
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void Set(string key, int value) => Put(key, value);

    public void Set(string key, string value) => Put(key, value);

    private void Put(string key, object value)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            var changed = new Dictionary<string, object>(_values, StringComparer.Ordinal) { [key] = value };
            _values = changed;
            Write(changed);
        }
    }

    public void Delete(string key)
    {
        lock (_gate)
        {
            if (!_values.ContainsKey(key)) return;
            var changed = new Dictionary<string, object>(_values, StringComparer.Ordinal);
            changed.Remove(key);
            _values = changed;
            Write(changed);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            var empty = new Dictionary<string, object>(StringComparer.Ordinal);
            _values = empty;
            Write(empty);
        }
    }

    /// <summary>Writes the store even when nothing changed (every change is already on disk).</summary>
    public void Save()
    {
        lock (_gate) Write(_values);
    }

    private void Write(Dictionary<string, object> values)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(_filePath))!;
        Directory.CreateDirectory(directory);
        AtomicFile.Write(_filePath, stream => JsonSerializer.Serialize(stream, values), _openTemporary);
    }

    private static Dictionary<string, object> Read(string filePath)
    {
        if (!File.Exists(filePath)) return new(StringComparer.Ordinal);
        try
        {
            using var stream = File.OpenRead(filePath);
            var values = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(stream)
                ?? throw new JsonException("the file holds null");
            var read = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, value) in values)
            {
                read[key] = value.ValueKind switch
                {
                    JsonValueKind.Number when value.TryGetInt32(out var number) => number,
                    JsonValueKind.String => value.GetString()!,
                    _ => throw new JsonException($"the value of '{key}' is neither a whole number nor a string"),
                };
            }
            return read;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Preferences file '{filePath}' is damaged or unreadable and is read as empty{KeepDamagedCopy(filePath)}: {e.Message}");
            return new(StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// Copies a damaged store aside before the next write replaces it, so that what it held can
    /// still be looked at or recovered; says where, for the log line.
    /// </summary>
    private static string KeepDamagedCopy(string filePath)
    {
        var copy = filePath + DamagedSuffix;
        try
        {
            File.Copy(filePath, copy, overwrite: true);
            return $" (a copy is kept as '{copy}')";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $" (no copy could be kept: {e.Message})";
        }
    }
}
