using Quibbet.Engine;

namespace Quibbet.Game.Replay;

/// <summary>
/// The best run of each mode, kept as "replays/best-MODE.json" in the data folder. The files are read
/// in the background at first use; a better run replaces its mode's file off the main thread, written
/// as the preferences are (temporary file, flush, rename, the previous best kept as ".bak"). A file
/// that does not read whole is set aside: its ".bak" stands in for it, and it never becomes a ".bak".
/// A revived run's later death replaces what its earlier death kept without touching the ".bak".
/// The daily field's best run of each day is kept the same way as "replays/daily-YYYY-MM-DD.json",
/// for the last <see cref="DailyDaysKept"/> days; older days' files are removed when the store loads.
/// </summary>
public sealed class ReplayStore
{
    public const string FolderName = "replays";
    public const int DailyDaysKept = 30;
    private readonly string? _folder;
    private readonly Dictionary<string, ReplayRecord> _best = new();
    private readonly HashSet<ReplayRecord> _refused = new(ReferenceEqualityComparer.Instance);
    private readonly Task<Dictionary<string, ReplayRecord>> _loaded;
    private Task _writes = Task.CompletedTask;
    private readonly Log _log;
    // Touched only by the chain of writes: what each mode's file holds as this process wrote it.
    private readonly Dictionary<string, ReplayRecord> _written = new();
    private readonly WriteTrouble _trouble;

    private ReplayStore(Runtime runtime)
    {
        _log = runtime.Log;
        _trouble = new WriteTrouble(_log, "replays", "the best run could not be kept", "the best runs are kept again");
        _folder = runtime.Platform.DataFolder is { } data ? Path.Combine(data, FolderName) : null;
        var folder = _folder;
        var log = _log;
        var today = DateOnly.FromDateTime(runtime.Time.wallClock.UtcDateTime);
        if (folder == null) { _loaded = Task.FromResult(new Dictionary<string, ReplayRecord>()); return; }
        // The title offers what was read: a headless run waits for the read (so it plays the same on any
        // machine, however busy), as for the history and the boot's loads.
        var queue = runtime.MainThread;
        queue.Expect();
        _loaded = Task.Run(() => ReadAll(folder, log, today));
        _loaded.ContinueWith(_ => queue.PostExpected(static () => { }), TaskScheduler.Default);
    }

    public static ReplayStore Of(Runtime runtime) => runtime.GetOrAdd(static rt => new ReplayStore(rt));

    /// <summary>The file of a store key: a mode's name ("best-MODE.json") or a day's ("daily-YYYY-MM-DD.json").</summary>
    public static string PathOf(string folder, string key) =>
        Path.Combine(folder, key.StartsWith("daily-", StringComparison.Ordinal) ? $"{key}.json" : $"best-{key}.json");

    private static Dictionary<string, ReplayRecord> ReadAll(string folder, Log log, DateOnly today)
    {
        var found = new Dictionary<string, ReplayRecord>();
        foreach (var key in PlayModes.Names.Concat(KeptDays(folder, log, today)))
        {
            var (record, setAside) = ReadKept(folder, key);
            if (record != null) found[key] = record;
            if (setAside != null) log.Write(LogLevel.Warning, "warning: replays: " + setAside);
        }
        return found;
    }

    /// <summary>
    /// The days whose daily run is kept in the folder and still young enough to keep (a future day's
    /// too); the files of older days, with their ".bak" and ".unplayable", are removed.
    /// </summary>
    private static List<string> KeptDays(string folder, Log log, DateOnly today)
    {
        var keys = new List<string>();
        string[] names;
        try { names = Directory.Exists(folder) ? Directory.GetFiles(folder, "daily-*") : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return keys; }
        var oldest = today.AddDays(-(DailyDaysKept - 1));
        foreach (var file in names)
        {
            var name = Path.GetFileName(file);
            // "daily-YYYY-MM-DD.json", optionally followed by ".bak" or ".unplayable"; nothing else is touched.
            if (name.Length < 21 || !name.AsSpan(16).StartsWith(".json") || !ReplayRecord.IsDay(name[6..16])) continue;
            var rest = name[21..];
            if (rest is not ("" or ".bak" or ".unplayable")) continue;
            var day = DateOnly.ParseExact(name[6..16], "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            if (day < oldest)
            {
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Write(LogLevel.Debug, $"replays: {name} could not be removed: {e.Message}"); }
            }
            else if (rest == "") keys.Add(ReplayRecord.DailyKeyOf(name[6..16]));
        }
        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    /// <summary>
    /// The mode's kept run as a start loads it: its file, or the file's ".bak" when the file does not
    /// read whole; none without either. <c>SetAside</c> says why the file was passed over.
    /// </summary>
    public static (ReplayRecord? Record, string? SetAside) ReadKept(string folder, string mode)
    {
        var path = PathOf(folder, mode);
        string why;
        try
        {
            var record = TryRead(path);
            if (record != null) return (record, null);
            return (null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { why = e.Message; }
        var name = Path.GetFileName(path);
        try
        {
            if (TryRead(path + ".bak") is { } backup) return (backup, $"{name} is set aside: {why}; its backup {name}.bak is kept in its place");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return (null, $"{name} is set aside: {why}");
    }

    /// <summary>A replay file, checked; IOException or FormatException with a clear message.</summary>
    public static ReplayRecord Read(string path) => TryRead(path) ?? throw new IOException("there is no such file");

    /// <summary>
    /// A replay file to play (<c>--replay</c>): as <see cref="Read"/>, and when it does not read whole
    /// while its ".bak" does, the error says so.
    /// </summary>
    public static ReplayRecord ReadToPlay(string path)
    {
        try { return Read(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            if (!ReadsWhole(path + ".bak")) throw;
            throw new FormatException($"{e.Message}; its backup {PrintableText.Quote(Path.GetFileName(path) + ".bak", 80)} reads whole: --replay that one", e);
        }
    }

    // None when there is no file; a link, a FIFO or a device is refused in one line, and nothing past the bound is read.
    private static ReplayRecord? TryRead(string path)
    {
        using var stream = SafeFile.OpenRead(path);
        if (stream == null) return null;
        if (stream.Length > ReplayRecord.MaxFileBytes) throw new FormatException($"the file is larger than {SafeFile.Size(ReplayRecord.MaxFileBytes)}");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return ReplayRecord.Parse(bytes);
    }

    /// <summary>The best run kept for the mode (or the day, by its <see cref="ReplayRecord.StoreKey"/>), once the files have been read; none before or without one.</summary>
    public ReplayRecord? Best(string key)
    {
        var best = _best.TryGetValue(key, out var mine) ? mine
            : _loaded.IsCompletedSuccessfully && _loaded.Result.TryGetValue(key, out var stored) ? stored : null;
        return best != null && _refused.Contains(best) ? null : best;
    }

    /// <summary>
    /// A kept run that did not play as recorded: it is no longer offered, and its file is set aside as
    /// ".unplayable" (when the file still holds that run), so the next start does not offer it either
    /// and the next run of its mode takes its place.
    /// </summary>
    public void Refuse(ReplayRecord run)
    {
        _refused.Add(run);
        if (_folder == null) return;
        var path = PathOf(_folder, run.StoreKey);
        _writes = _writes.ContinueWith(_ =>
        {
            try
            {
                if (TryRead(path) is not { } kept || !SameRun(kept, run)) return;
                File.Move(path, path + ".unplayable", overwrite: true);
                _log.Write(LogLevel.Warning, $"warning: replays: {Path.GetFileName(path)} does not play as recorded with this version: set aside as {Path.GetFileName(path)}.unplayable");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                _log.Write(LogLevel.Debug, $"replays: {Path.GetFileName(path)} could not be set aside: {e.Message}");
            }
        }, TaskScheduler.Default);
    }

    // The same run, whichever format its file was read in.
    private static bool SameRun(ReplayRecord a, ReplayRecord b) =>
        a.Mode == b.Mode && a.Daily == b.Daily && a.Seed == b.Seed && a.Score == b.Score && a.Date == b.Date && a.Taps.AsSpan().SequenceEqual(b.Taps) && a.Frames.Length == b.Frames.Length;

    /// <summary>
    /// Keeps <paramref name="run"/> when it beats its mode's kept run, or there is none, or the kept one
    /// was played on other tuning (after a content update it could not be watched any more).
    /// <paramref name="replacing"/> is the same run as offered at its death before a revive: written in
    /// its place, it does not push the previous best out of the ".bak".
    /// </summary>
    public bool Offer(ReplayRecord run, ReplayRecord? replacing = null)
    {
        // A run is judged against the kept ones, so they must be known (a run that ends in the first moments after the start).
        if (!_loaded.IsCompleted) _loaded.Wait();
        var key = run.StoreKey;
        var best = Best(key);
        if (best != null && best.Tuning == run.Tuning && best.Score >= run.Score) return false;
        _best[key] = run;
        if (_folder == null) return true;
        var path = PathOf(_folder, key);
        var bytes = run.ToJson();
        _writes = _writes.ContinueWith(_ =>
        {
            try
            {
                bool sameRun = replacing != null && _written.TryGetValue(key, out var was) && ReferenceEquals(was, replacing);
                // The ".bak" holds the previous best: not an earlier part of this run, and never a file that does not read.
                bool rotate = !sameRun && ReadsWhole(path);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.Write(path, s => s.Write(bytes), keepBackup: rotate);
                _written[key] = run;
                _trouble.Succeeded();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _trouble.Failed(e.Message);
            }
        }, TaskScheduler.Default);
        return true;
    }

    private static bool ReadsWhole(string path)
    {
        try { return TryRead(path) != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return false; }
    }

    /// <summary>Waits, at most <paramref name="limit"/>, for the writes made so far.</summary>
    public void Flush(TimeSpan limit) => _writes.Wait(limit);
}
