namespace Platform;

/// <summary>
/// Preferences that outlive the process, kept in "prefs.json" under
/// <see cref="Application.PersistentDataPath"/>. Every change is written at once.
/// </summary>
public static class Prefs
{
    /// <summary>The file the preferences are kept in, under <see cref="Application.PersistentDataPath"/>.</summary>
    public const string FileName = "prefs.json";

    private static readonly object s_gate = new();
    private static PrefsStore? s_store;

    /// <summary>The whole number stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        Store.TryGet(key, out var value) ? value : defaultValue;

    /// <summary>Stores a whole number under <paramref name="key"/> and writes the file; a failed write is logged and the value still holds for this run.</summary>
    public static void SetInt(string key, int value) => Write(store => store.Set(key, value), key);

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public static string GetString(string key, string defaultValue = "") =>
        Store.TryGetString(key, out var value) ? value : defaultValue;

    /// <summary>Stores a text under <paramref name="key"/> and writes the file; a failed write is logged and the value still holds for this run.</summary>
    public static void SetString(string key, string value) => Write(store => store.Set(key, value), key);

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>Removes the value stored under <paramref name="key"/> and writes the file.</summary>
    public static void DeleteKey(string key) => Write(store => store.Delete(key), key);

    /// <summary>Removes every value and writes the file.</summary>
    public static void DeleteAll() => Write(store => store.DeleteAll(), "all keys");

    /// <summary>Writes the file; every change is written at once anyway.</summary>
    public static void Save() => Write(store => store.Save(), "all keys");

    /// <summary>The store of the current persistent data path, opened again when that path changes.</summary>
    private static PrefsStore Store
    {
        get
        {
            var path = Path.Combine(Application.PersistentDataPath, FileName);
            lock (s_gate)
            {
                if (s_store is null || s_store.FilePath != path) s_store = new PrefsStore(path);
                return s_store;
            }
        }
    }

    // A failed write is logged and the change still holds for this run (a caller may wait for
    // the value it just set): preferences are never worth ending the caller's work for.
    private static void Write(Action<PrefsStore> change, string what)
    {
        var store = Store;
        try { change(store); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be written to '{store.FilePath}' ({what}): {e.Message}");
        }
    }
}
