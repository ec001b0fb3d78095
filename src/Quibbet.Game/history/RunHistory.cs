using Quibbet.Engine;
using R3;

namespace Quibbet.Game.History;

/// <summary>
/// The player's history in the running game: the runs read from "runs.jsonl" (in the background,
/// at first use) plus those finished since, and the appends, made off the main thread one after
/// another; quitting waits for the last one. Without a data folder (tests, some tools) it keeps the
/// runs in memory only (the runs since the start only as a sum and a count per mode).
/// </summary>
public sealed class RunHistory
{
    private readonly string? _path;
    // The runs finished since the start, as a sum and a count per mode: a long session keeps no list of them.
    private readonly Dictionary<string, (long Sum, int Count)> _added = new(StringComparer.Ordinal);
    private List<RunRecord>? _earlier; // handed to the main thread once read
    private Task _writes = Task.CompletedTask;
    private readonly WriteTrouble _trouble;

    private RunHistory(Runtime runtime)
    {
        _trouble = new WriteTrouble(runtime.Log, "history", "the runs could not be kept", "the runs are kept again");
        _path = runtime.Platform.DataFolder is { } folder ? RunHistoryFile.PathIn(folder) : null;
        var path = _path;
        var log = runtime.Log;
        var queue = runtime.MainThread;
        if (path != null)
        {
            // The result shows the average: the runs read come back through the main-thread queue, and a
            // headless run waits for them (so it replays the same on any machine), as for the boot's loads.
            queue.Expect();
            Task.Run(() =>
            {
                List<RunRecord> runs;
                try { runs = RunHistoryFile.Read(path); }
                catch (Exception e) // whatever went wrong, the answer comes, or the host would wait for it
                {
                    log.Write(LogLevel.Warning, "warning: history: " + e.Message);
                    runs = new List<RunRecord>();
                }
                queue.PostExpected(() => _earlier = runs);
            });
        }
        runtime.Quitting.Subscribe(_ => _writes.Wait(TimeSpan.FromSeconds(2)));
    }

    public static RunHistory Of(Runtime runtime) => runtime.GetOrAdd(static rt => new RunHistory(rt));

    /// <summary>
    /// Keeps a run that has just ended; <paramref name="replacing"/> is the same run's record from its
    /// death before a revive, which this one takes the place of (the run counts once).
    /// </summary>
    public void Add(RunRecord run, RunRecord? replacing = null)
    {
        if (replacing != null)
        {
            var (was, n) = _added.GetValueOrDefault(replacing.Mode);
            _added[replacing.Mode] = (was - replacing.Score, n - 1);
        }
        var (sum, count) = _added.GetValueOrDefault(run.Mode);
        _added[run.Mode] = (sum + run.Score, count + 1);
        if (_path == null) return;
        var path = _path;
        _writes = _writes.ContinueWith(_ =>
        {
            try
            {
                if (replacing != null) RunHistoryFile.Replace(path, replacing, run);
                else RunHistoryFile.Append(path, run);
                _trouble.Succeeded();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _trouble.Failed(e.Message);
            }
        }, TaskScheduler.Default);
    }

    /// <summary>The rounded average score of the mode's runs, with <paramref name="current"/> counted too; none without runs.</summary>
    public int? Average(string mode, RunRecord? current = null)
    {
        // The file is small and read at first use; a run ends long after.
        var earlier = (IEnumerable<RunRecord>?)_earlier ?? Array.Empty<RunRecord>();
        var (sum, n) = _added.GetValueOrDefault(mode);
        foreach (var r in earlier.Append(current))
            if (r != null && r.Mode == mode) { sum += r.Score; n++; }
        return n == 0 ? null : (int)Math.Round(sum / (double)n, MidpointRounding.AwayFromZero);
    }

    /// <summary>Waits, at most <paramref name="limit"/>, for the writes made so far to reach the file (at quit, and tests).</summary>
    public void Flush(TimeSpan limit) => _writes.Wait(limit);
}
