using Quibbet.Engine;
using R3;

namespace Quibbet.Game;

/// <summary>
/// The player's history in the running game: the runs read from "runs.jsonl" (in the background,
/// at first use) plus those finished since, and the appends, made off the main thread one after
/// another; quitting waits for the last one. Without a data folder (tests, some tools) it keeps the
/// runs in memory only.
/// </summary>
public sealed class RunHistory
{
    private readonly Runtime _runtime;
    private readonly string? _path;
    private readonly List<RunRecord> _added = new();
    private readonly Task<List<RunRecord>> _loaded;
    private Task _writes = Task.CompletedTask;

    private RunHistory(Runtime runtime)
    {
        _runtime = runtime;
        _path = runtime.Platform.DataFolder is { } folder ? RunHistoryFile.PathIn(folder) : null;
        var path = _path;
        var log = runtime.Log;
        _loaded = path == null ? Task.FromResult(new List<RunRecord>()) : Task.Run(() =>
        {
            try { return RunHistoryFile.Read(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Write(LogLevel.Warning, "warning: history: " + e.Message);
                return new List<RunRecord>();
            }
        });
        runtime.Quitting.Subscribe(_ => _writes.Wait(TimeSpan.FromSeconds(2)));
    }

    public static RunHistory Of(Runtime runtime) => runtime.GetOrAdd(static rt => new RunHistory(rt));

    public void Add(RunRecord run)
    {
        _added.Add(run);
        if (_path == null) return;
        var path = _path;
        var log = _runtime.Log;
        _writes = _writes.ContinueWith(_ =>
        {
            try { RunHistoryFile.Append(path, run); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Write(LogLevel.Warning, "warning: history: the run could not be kept: " + e.Message);
            }
        }, TaskScheduler.Default);
    }

    /// <summary>The rounded average score of the mode's runs, with <paramref name="current"/> counted too; none without runs.</summary>
    public int? Average(string mode, RunRecord? current = null)
    {
        // The file is small and read at first use; a run ends long after.
        var earlier = _loaded.IsCompletedSuccessfully ? _loaded.Result : (IEnumerable<RunRecord>)Array.Empty<RunRecord>();
        long sum = 0; int n = 0;
        foreach (var r in earlier.Concat(_added).Append(current))
            if (r != null && r.Mode == mode) { sum += r.Score; n++; }
        return n == 0 ? null : (int)Math.Round(sum / (double)n, MidpointRounding.AwayFromZero);
    }

    /// <summary>Waits, at most <paramref name="limit"/>, for the writes made so far to reach the file (at quit, and tests).</summary>
    public void Flush(TimeSpan limit) => _writes.Wait(limit);
}
