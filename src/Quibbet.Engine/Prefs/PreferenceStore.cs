namespace Quibbet.Engine;

/// <summary>
/// The persistent key-value preferences (int, float, text), main thread only. Values written are
/// readable at once. At the end of every frame that changed a value (and on <see cref="Save"/>) the
/// changed entries go to a background writer; on quit the last ones are written before the app exits.
/// Without a file (<see cref="AttachFile"/> not called) the store lives in memory only, as tests want.
/// A key read as another kind than it was stored answers the default. The table is bounded
/// (<see cref="PrefsLimits"/>): a write that would break a bound is refused and logged.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PrefValue?> _changes = new(StringComparer.Ordinal);
    private readonly Log _log;
    private Dictionary<string, PrefValue>? _previous;
    private HashSet<string>? _setAside;
    private PrefsWriter? _writer;
    private bool _cleared, _rewrite;
    // False while the file holds every value (nothing stored since it was read): a failing write then loses nothing.
    private bool _changedSinceLoad;
    private long _totalBytes;

    internal PreferenceStore(Log log) { _log = log; }

    /// <summary>The file the store persists to, or null when it lives in memory only.</summary>
    public string? FilePath => _writer?.Path;

    public IReadOnlyDictionary<string, PrefValue> Values => _values;

    public int Count => _values.Count;

    /// <summary>Every key and value together, in UTF-8 bytes (a number counts 4).</summary>
    public long TotalBytes => _totalBytes;

    /// <summary>True while a change has not yet been handed to the writer.</summary>
    public bool HasUnsavedChanges => _changes.Count > 0 || _cleared || _rewrite;

    /// <summary>Why the last write of the file failed, or null while saving works.</summary>
    public string? WriteProblem => _writer?.LastError;

    /// <summary>Grows by one each time saving starts to fail (after working, or at the first try).</summary>
    public int WriteProblemCount => _writer?.ProblemCount ?? 0;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(Check(key), out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(Check(key), out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(Check(key), out var v) && v.Kind == PrefKind.String ? v.String! : defaultValue;

    public bool TryGet(string key, out PrefValue value) => _values.TryGetValue(Check(key), out value);

    /// <summary>
    /// The value the previous copy of the file (".bak") held for <paramref name="key"/> when the store
    /// was loaded: a second opinion for a value that reads as damaged.
    /// </summary>
    public bool TryGetPrevious(string key, out PrefValue value)
    {
        value = default;
        return _previous != null && _previous.TryGetValue(Check(key), out value);
    }

    /// <summary>
    /// True when the file's entry for <paramref name="key"/> was set aside when the store was loaded
    /// (unreadable, over a bound, or a repeated name, of which the first copy is kept) and nothing was
    /// stored under it since: a value to take from <see cref="TryGetPrevious"/> where the caller can
    /// tell a clean one.
    /// </summary>
    public bool WasSetAside(string key) => _setAside != null && _setAside.Contains(Check(key));

    /// <summary>Setters answer false (and log why) when the value would break a bound of the table.</summary>
    public bool SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public bool SetFloat(string key, float value) => Set(key, PrefValue.Of(value));
    public bool SetString(string key, string value) => Set(key, PrefValue.Of(value ?? throw new ArgumentNullException(nameof(value), $"preference \"{key}\": null text")));

    public bool HasKey(string key) => _values.ContainsKey(Check(key));

    public void DeleteKey(string key)
    {
        _setAside?.Remove(Check(key));
        if (!_values.Remove(key, out var old)) return;
        _totalBytes -= PrefsLimits.Size(key, old);
        _changes[key] = null;
        _changedSinceLoad = true;
    }

    public void DeleteAll()
    {
        _setAside = null;
        if (_values.Count == 0) return;
        _values.Clear();
        _changes.Clear();
        _cleared = true;
        _totalBytes = 0;
        _changedSinceLoad = true;
    }

    /// <summary>Hands what changed to the writer now (it still writes off the main thread).</summary>
    public void Save()
    {
        _writer?.Submit(_changes, _cleared);
        _changes.Clear();
        _cleared = _rewrite = false;
    }

    private bool Set(string key, PrefValue value)
    {
        Check(key);
        bool exists = _values.TryGetValue(key, out var old);
        if (exists && old.Equals(value)) return true;
        int oldSize = exists ? PrefsLimits.Size(key, old) : 0;
        var refusal = PrefsLimits.Refusal(key, value, _values.Count, _totalBytes, oldSize, !exists);
        if (refusal != null)
        {
            _log.Write($"error: preferences: \"{(key.Length > 40 ? key[..40] + "…" : key)}\" was not stored: {refusal}");
            return false;
        }
        _values[key] = value;
        _totalBytes += PrefsLimits.Size(key, value) - oldSize;
        _changes[key] = value;
        _changedSinceLoad = true;
        _setAside?.Remove(key); // a value stored since stands
        return true;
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
        var load = PrefsFile.Load(path, log);
        var loaded = load.Values;
        foreach (var kv in _values) loaded[kv.Key] = kv.Value;
        bool rewrite = load.Rewrite || _values.Count > 0 || _cleared;
        _values.Clear();
        _changes.Clear();
        _cleared = false;
        _totalBytes = 0;
        foreach (var kv in loaded) { _values[kv.Key] = kv.Value; _totalBytes += PrefsLimits.Size(kv.Key, kv.Value); }
        _previous = load.Previous;
        _setAside = load.SetAside;
        _writer = new PrefsWriter(path, log, _values);
        // A table that needs writing again (set-aside entries, a fallback, values set before) is
        // written at the first frame; the writer already holds all of it.
        _rewrite = rewrite;
        _changedSinceLoad = rewrite;
    }

    internal PrefsWriter? Writer => _writer;

    /// <summary>End of frame: a frame that changed something sends its snapshot.</summary>
    internal void EndOfFrame()
    {
        if (HasUnsavedChanges) Save();
    }

    /// <summary>
    /// Quit: the last changes go out and are waited for, so nothing stored is lost. Answers why the
    /// file could not be written, or null when it is on the disk.
    /// </summary>
    internal string? Shutdown(Log log)
    {
        if (_writer == null) return null;
        if (HasUnsavedChanges) Save();
        bool written = _writer.Flush(TimeSpan.FromSeconds(10));
        // A write that failed earlier (a full disk, a folder briefly unwritable) left its values in
        // memory only: quit is the last chance to put them on the disk.
        if (written && _writer.LastError != null)
        {
            Save();
            written = _writer.Flush(TimeSpan.FromSeconds(10));
        }
        if (!written) return $"{_writer.Path} was not written within 10 s at quit";
        // A folder that takes no writes but whose file already holds every value (a replay watched, a
        // look at the title) has lost nothing: the note said it could not save, and that is all.
        if (!_changedSinceLoad) return null;
        return _writer.LastError is { } e ? $"could not write {_writer.Path}: {e}" : null;
    }
}
