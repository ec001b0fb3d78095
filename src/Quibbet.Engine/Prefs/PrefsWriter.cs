namespace Quibbet.Engine;

/// <summary>
/// Writes preference snapshots to their file on a worker thread, so the main thread never waits on
/// the disk. Only the newest snapshot matters: one handed in while an older one still waits replaces
/// it. <see cref="Flush"/> (on quit) waits until the last snapshot handed in is on the disk.
/// </summary>
internal sealed class PrefsWriter
{
    private readonly string _path;
    private readonly Log _log;
    private readonly object _gate = new();
    private Dictionary<string, PrefValue>? _pending;
    private bool _running;
    private long _submitted, _done;
    private bool _dead; // killed by the test seam: writes nothing more

    public PrefsWriter(string path, Log log) { _path = path; _log = log; }

    public string Path => _path;

    /// <summary>Number of snapshots written to the disk (tests and diagnostics).</summary>
    public int WriteCount { get; private set; }

    public string? LastError { get; private set; }

    /// <summary>Test seam: makes the writer die half-way through its next temporary file, as a killed process would.</summary>
    internal bool KillDuringNextWrite { get; set; }

    public void Submit(Dictionary<string, PrefValue> snapshot)
    {
        lock (_gate)
        {
            if (_dead) return;
            _pending = snapshot;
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
            Dictionary<string, PrefValue> snapshot;
            long seq;
            bool kill;
            lock (_gate)
            {
                if (_pending == null || _dead)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                snapshot = _pending;
                _pending = null;
                seq = _submitted;
                kill = KillDuringNextWrite;
            }
            try
            {
                var bytes = PrefsFile.Serialize(snapshot);
                if (kill)
                {
                    PrefsFile.WriteAtomic(_path, bytes, dieAfterPartialTemp: _ => { });
                    lock (_gate) { _dead = true; _done = _submitted; _running = false; Monitor.PulseAll(_gate); }
                    return;
                }
                PrefsFile.WriteAtomic(_path, bytes);
                WriteCount++;
                LastError = null;
            }
            catch (Exception e)
            {
                // Never let a worker exception end the process. The values stay in memory; the next
                // change (or quit) tries again.
                LastError = e.Message;
                _log.Write($"error: preferences: could not write {_path}: {e.Message}");
            }
            lock (_gate)
            {
                _done = Math.Max(_done, seq);
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Waits (up to <paramref name="timeout"/>) until every snapshot handed in so far is written; false on time-out.</summary>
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
