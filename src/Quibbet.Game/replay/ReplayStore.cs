using Quibbet.Engine;

namespace Quibbet.Game;

/// <summary>
/// The best run of each mode, kept as "replays/best-MODE.json" in the data folder. The files are read
/// in the background at first use; a better run replaces its mode's file off the main thread, written
/// as the preferences are (temporary file, flush, rename, the previous copy kept as ".bak").
/// </summary>
public sealed class ReplayStore
{
    public const string FolderName = "replays";
    private readonly string? _folder;
    private readonly Dictionary<string, ReplayRecord> _best = new();
    private readonly Task<Dictionary<string, ReplayRecord>> _loaded;
    private Task _writes = Task.CompletedTask;
    private readonly Log _log;

    private ReplayStore(Runtime runtime)
    {
        _log = runtime.Log;
        _folder = runtime.Platform.DataFolder is { } data ? Path.Combine(data, FolderName) : null;
        var folder = _folder;
        var log = _log;
        _loaded = folder == null ? Task.FromResult(new Dictionary<string, ReplayRecord>()) : Task.Run(() => ReadAll(folder, log));
    }

    public static ReplayStore Of(Runtime runtime) => runtime.GetOrAdd(static rt => new ReplayStore(rt));

    public static string PathOf(string folder, string mode) => Path.Combine(folder, $"best-{mode}.json");

    private static Dictionary<string, ReplayRecord> ReadAll(string folder, Log log)
    {
        var found = new Dictionary<string, ReplayRecord>();
        foreach (var mode in RunRecord.Modes)
        {
            var path = PathOf(folder, mode);
            if (!File.Exists(path)) continue;
            try { found[mode] = Read(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                log.Write(LogLevel.Warning, $"warning: replays: {Path.GetFileName(path)} is set aside: {e.Message}");
            }
        }
        return found;
    }

    /// <summary>A replay file, checked; IOException or FormatException with a clear message.</summary>
    public static ReplayRecord Read(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new IOException("there is no such file");
        if (info.Length > ReplayRecord.MaxFileBytes) throw new FormatException($"the file is larger than {ReplayRecord.MaxFileBytes / (1024 * 1024)} MB");
        return ReplayRecord.Parse(File.ReadAllBytes(path));
    }

    /// <summary>The best run kept for the mode, once the files have been read; none before or without one.</summary>
    public ReplayRecord? Best(string mode)
    {
        if (_best.TryGetValue(mode, out var mine)) return mine;
        return _loaded.IsCompletedSuccessfully && _loaded.Result.TryGetValue(mode, out var stored) ? stored : null;
    }

    /// <summary>
    /// Keeps <paramref name="run"/> when it beats its mode's kept run, or there is none, or the kept one
    /// was played on other tuning (after a content update it could not be watched any more).
    /// </summary>
    public bool Offer(ReplayRecord run)
    {
        var best = Best(run.Mode);
        if (best != null && best.Tuning == run.Tuning && best.Score >= run.Score) return false;
        _best[run.Mode] = run;
        if (_folder == null) return true;
        var folder = _folder;
        var log = _log;
        var bytes = run.ToJson();
        _writes = _writes.ContinueWith(_ =>
        {
            try { WriteAtomically(PathOf(folder, run.Mode), bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Write(LogLevel.Warning, "warning: replays: the best run could not be kept: " + e.Message);
            }
        }, TaskScheduler.Default);
        return true;
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.Write(path, s => s.Write(bytes));
    }

    /// <summary>Waits, at most <paramref name="limit"/>, for the writes made so far.</summary>
    public void Flush(TimeSpan limit) => _writes.Wait(limit);
}
