namespace Quibbet.Engine;

/// <summary>
/// The persistent key-value preferences (int, float, text), main thread only. Values written are
/// readable at once. At the end of every frame that changed a value (and on <see cref="Save"/>) a
/// snapshot goes to a background writer; on quit the last one is written before the app exits.
/// Without a file (<see cref="AttachFile"/> not called) the store lives in memory only, as tests want.
/// A key read as another kind than it was stored answers the default.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private PrefsWriter? _writer;
    private bool _dirty;

    /// <summary>The file the store persists to, or null when it lives in memory only.</summary>
    public string? FilePath => _writer?.Path;

    public IReadOnlyDictionary<string, PrefValue> Values => _values;

    public int Count => _values.Count;

    /// <summary>True while a change has not yet been handed to the writer.</summary>
    public bool HasUnsavedChanges => _dirty;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(Check(key), out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(Check(key), out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(Check(key), out var v) && v.Kind == PrefKind.String ? v.String! : defaultValue;

    public bool TryGet(string key, out PrefValue value) => _values.TryGetValue(Check(key), out value);

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));
    public void SetString(string key, string value) => Set(key, PrefValue.Of(value ?? throw new ArgumentNullException(nameof(value), $"preference \"{key}\": null text")));

    public bool HasKey(string key) => _values.ContainsKey(Check(key));

    public void DeleteKey(string key)
    {
        if (_values.Remove(Check(key))) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Hands the current values to the writer now (it still writes off the main thread).</summary>
    public void Save()
    {
        if (_writer == null) { _dirty = false; return; }
        _writer.Submit(new Dictionary<string, PrefValue>(_values, StringComparer.Ordinal));
        _dirty = false;
    }

    private void Set(string key, PrefValue value)
    {
        Check(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        _dirty = true;
    }

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key), "preference key is null");

    /// <summary>
    /// Persists the store to <paramref name="path"/>: loads it (falling back to its ".bak" copy), then
    /// keeps it written. Values set before this call win over the file's and are written next frame.
    /// </summary>
    public void AttachFile(string path, Log log)
    {
        if (_writer != null) throw new InvalidOperationException($"preferences are already kept in {_writer.Path}");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        var loaded = PrefsFile.Load(path, log);
        foreach (var kv in _values) loaded[kv.Key] = kv.Value;
        bool hadValues = _values.Count > 0;
        _values.Clear();
        foreach (var kv in loaded) _values[kv.Key] = kv.Value;
        _writer = new PrefsWriter(path, log);
        _dirty = hadValues;
    }

    internal PrefsWriter? Writer => _writer;

    /// <summary>End of frame: a frame that changed something sends its snapshot.</summary>
    internal void EndOfFrame()
    {
        if (_dirty) Save();
    }

    /// <summary>Quit: the last snapshot goes out and is waited for, so nothing stored is lost.</summary>
    internal void Shutdown(Log log)
    {
        if (_writer == null) return;
        if (_dirty) Save();
        bool written = _writer.Flush(TimeSpan.FromSeconds(10));
        // A write that failed earlier (a full disk, a folder briefly unwritable) left its values in
        // memory only: quit is the last chance to put them on the disk.
        if (written && _writer.LastError != null)
        {
            Save();
            written = _writer.Flush(TimeSpan.FromSeconds(10));
        }
        if (!written) log.Write($"error: preferences: {_writer.Path} was not written within 10 s at quit");
    }
}
