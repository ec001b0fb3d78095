namespace Quibbet.Engine;

/// <summary>
/// Writes the preference file on a worker thread, so the main thread never waits on the disk. The
/// writer keeps its own copy of the table; the main thread hands it only the entries a frame changed,
/// so a frame's hand-over costs what it changed, not the size of the table. Changes handed in while a
/// write runs are merged and go out together in the next one. <see cref="Flush"/> (on quit) waits
/// until everything handed in is on the disk.
/// A write that fails is logged once; later tries stay quiet until one succeeds again.
/// </summary>
internal sealed class PrefsWriter
{
    private readonly string _path;
    private readonly Log _log;
    private readonly object _gate = new();
    private readonly Dictionary<string, PrefValue> _table; // the worker's copy, touched by the running worker only
    private Dictionary<string, PrefValue?> _pending = new(StringComparer.Ordinal), _spare = new(StringComparer.Ordinal);
    private bool _pendingClear;
    private bool _running;
    private long _submitted, _done;
    private bool _dead; // killed by the test seam: writes nothing more
    private volatile string? _lastError;
    private volatile int _problemCount;

    public PrefsWriter(string path, Log log, IReadOnlyDictionary<string, PrefValue> table)
    {
        _path = path;
        _log = log;
        _table = new Dictionary<string, PrefValue>(table, StringComparer.Ordinal);
    }

    public string Path => _path;

    /// <summary>Number of times the file was written (tests and diagnostics).</summary>
    public int WriteCount { get; private set; }

    /// <summary>Why the last write failed, or null when it succeeded (or none was tried).</summary>
    public string? LastError => _lastError;

    /// <summary>Counts failures that followed a success (or came first): each is a new problem to tell the player about.</summary>
    public int ProblemCount => _problemCount;

    /// <summary>Test seam: makes the writer die half-way through its next temporary file, as a killed process would.</summary>
    internal bool KillDuringNextWrite { get; set; }

    /// <summary>Hands over what changed (a null value: deleted; <paramref name="cleared"/>: everything went first) and starts a write.</summary>
    public void Submit(Dictionary<string, PrefValue?> changes, bool cleared)
    {
        lock (_gate)
        {
            if (_dead) return;
            if (cleared) { _pending.Clear(); _pendingClear = true; }
            foreach (var kv in changes) _pending[kv.Key] = kv.Value;
            _submitted++;
            if (_running) return;
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static w => w.Run(), this, preferLocal: false);
    }

    private void Run()
    {
        while (true)
        {
            long seq;
            bool kill;
            lock (_gate)
            {
                if (_done >= _submitted || _dead)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                (_pending, _spare) = (_spare, _pending);
                if (_pendingClear) _table.Clear();
                _pendingClear = false;
                seq = _submitted;
                kill = KillDuringNextWrite;
            }
            foreach (var kv in _spare)
            {
                if (kv.Value is { } v) _table[kv.Key] = v;
                else _table.Remove(kv.Key);
            }
            _spare.Clear();
            try
            {
                if (kill)
                {
                    PrefsFile.WriteAtomic(_path, s => PrefsFile.Serialize(_table, s), dieAfterPartialTemp: _ => { });
                    lock (_gate) { _dead = true; _done = _submitted; _running = false; Monitor.PulseAll(_gate); }
                    return;
                }
                PrefsFile.WriteAtomic(_path, s => PrefsFile.Serialize(_table, s));
                WriteCount++;
                if (_lastError != null) _log.Write($"preferences: {_path} is written again");
                _lastError = null;
            }
            catch (Exception e)
            {
                // Never let a worker exception end the process. The values stay in memory; the next
                // change, and quit, try again.
                if (_lastError == null)
                {
                    _log.Write($"error: preferences: could not write {_path}: {e.Message} (kept in memory; saving is tried again at every change and at quit)");
                    _problemCount++;
                }
                _lastError = e.Message;
            }
            lock (_gate)
            {
                _done = Math.Max(_done, seq);
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Waits (up to <paramref name="timeout"/>) until every change handed in so far is written; false on time-out.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            long target = _submitted;
            while (_done < target && !_dead)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }
}
