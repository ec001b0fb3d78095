using Quibbet.Engine;
using Quibbet.Game;
using Quibbet.Tests;
using Quibbet.Tests.Reliability;

namespace Quibbet.App.Tests.Reliability;

/// <summary>
/// Kills the game (SIGKILL) at random moments while it plays a scripted session and saves, again and
/// again on one data folder, and after each kill reads what the next start would load: the
/// preferences file, or its previous copy when the file cannot be read whole; each mode's kept best
/// replay (or its ".bak"), which may be no older than the stored best; and the run history, which
/// loses no line and holds the run of each stored best.
/// </summary>
internal sealed class KillHarness(string dataDir, Action<string>? note = null)
{
    public sealed record Report(int Kills, int TornFiles, int Regressions, int Lost, int KillsBeforeFirstSave, int Saves, int Replays, int HistoryLines, int HistoryTrims, List<string> Problems)
    {
        /// <summary>Regressions and losses count the preferences, the replays and the history together; replays and history_lines are what the last start found, history_trims how often the history was seen trimmed.</summary>
        public override string ToString() =>
            $"kills={Kills} torn={TornFiles} regressions={Regressions} lost={Lost} saves_seen={Saves} before_first_save={KillsBeforeFirstSave} replays={Replays} history_lines={HistoryLines} history_trims={HistoryTrims}";
    }

    // Each watched best and the mode its replay and history lines are kept under.
    private static readonly (string Key, string Mode)[] Bests = PlayModes.All.Select(m => (m.BestKey, m.Name)).ToArray();

    private static readonly string[] Watched = { PlayModes.Normal.BestKey, PlayModes.Hell.BestKey, PlayModes.Fantasy.BestKey, DataManager.KEY_POINT };

    public Report Run(int kills, int[] seeds, int harnessSeed = 16)
    {
        var random = new Random(harnessSeed);
        var problems = new List<string>();
        int torn = 0, regressions = 0, lost = 0, early = 0, saves = 0, replays = 0;
        var last = new Dictionary<string, int>();
        var history = new RunHistoryFile.Contents([], new Dictionary<string, int>());
        int trims = 0;
        Directory.CreateDirectory(dataDir);
        var scriptDir = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(dataDir))!, "scripts");
        Directory.CreateDirectory(scriptDir);
        for (int k = 0; k < kills; k++)
        {
            int seed = seeds[k % seeds.Length];
            var script = Path.Combine(scriptDir, $"session-{seed}.txt");
            // Twenty hours of game time: a release build plays two hours headless in about a second and a
            // half, so a shorter session could end by itself before its kill.
            if (!File.Exists(script)) File.WriteAllText(script, SessionScript.Make(seed, 72000));
            var prefs = Path.Combine(dataDir, "prefs.json");
            var before = File.Exists(prefs) ? File.GetLastWriteTimeUtc(prefs) : DateTime.MinValue;

            using (var game = new ChildProcess(ChildProcess.Dotnet(GameProcess.Dll, ["--headless", "--autoplay", "--seed", seed.ToString(), "--data-dir", dataDir, "--script", script, "--ads", "fill=1,delay=0.5"])))
            {
                // The moment is counted from this run's first save, so a slow start still dies while it plays.
                if (!game.WaitUntil(() => File.Exists(prefs) && File.GetLastWriteTimeUtc(prefs) != before, TimeSpan.FromSeconds(60)) && !game.HasExited) early++;
                Thread.Sleep(random.Next(0, 1500));
                if (game.HasExited)
                {
                    game.WaitForExit(TimeSpan.FromSeconds(10));
                    problems.Add($"kill {k}: the game ended by itself with code {game.ExitCode}: {string.Join(" | ", game.Error.TakeLast(4))}");
                }
                else game.Kill(); // SIGKILL
            }

            var (record, why) = Loaded(dataDir, ref torn);
            // Killed before its first death, a fresh install has no record yet: nothing to lose.
            if (record == null && last.Count == 0 && (why == "no preferences file" || why.EndsWith("has no progress record", StringComparison.Ordinal))) continue;
            if (record == null) { lost++; problems.Add($"kill {k}: nothing loadable ({why})"); continue; }
            if (last.Count > 0 && !Watched.All(key => last[key] == Value(record, key))) saves++;
            foreach (var key in Watched)
            {
                int now = Value(record, key);
                if (last.TryGetValue(key, out int was) && now < was)
                {
                    regressions++;
                    problems.Add($"kill {k}: {key} went from {was} to {now}");
                }
                last[key] = Math.Max(now, was);
            }
            replays = CheckReplays(k, record, problems, ref torn, ref regressions, ref lost);
            history = CheckHistory(k, record, history, problems, ref lost, ref trims);
            if (k % 25 == 0) note?.Invoke($"kill {k}: {string.Join(" ", Watched.Select(key => key + "=" + last[key]))} replays={replays} history_lines={history.Runs.Count}");
        }
        return new Report(kills, torn, regressions, lost, early, saves, replays, history.Runs.Count, trims, problems);
    }

    /// <summary>Each stored best has its replay as a start loads it (the file, or its ".bak"), of that score or better; the kept replays are counted.</summary>
    private int CheckReplays(int k, OrderedDictionary<string, int> record, List<string> problems, ref int torn, ref int regressions, ref int lost)
    {
        int found = 0;
        var folder = Path.Combine(dataDir, ReplayStore.FolderName);
        foreach (var (key, mode) in Bests)
        {
            var (replay, setAside) = ReplayStore.ReadKept(folder, mode);
            if (setAside != null) { torn++; problems.Add($"kill {k}: replays: {setAside}"); }
            if (replay != null) found++;
            int best = Value(record, key);
            if (best == 0) continue;
            if (replay == null) { lost++; problems.Add($"kill {k}: the {mode} best {best} has no kept replay"); }
            else if (replay.Score < best) { regressions++; problems.Add($"kill {k}: the kept {mode} replay scores {replay.Score}, older than the stored best {best}"); }
        }
        return found;
    }

    /// <summary>
    /// The history keeps every line it had (the newest may be the same run, replaced after a revive),
    /// or, once trimmed, the newest runs that fill half its bound under the line of bests, none of
    /// which went down; and it holds the run of each stored best. The runs and bests it holds now come back.
    /// </summary>
    private RunHistoryFile.Contents CheckHistory(int k, OrderedDictionary<string, int> record, RunHistoryFile.Contents before, List<string> problems, ref int lost, ref int trims)
    {
        var path = RunHistoryFile.PathIn(dataDir);
        RunHistoryFile.Contents history;
        try { history = RunHistoryFile.Load(path); }
        catch (IOException e) { lost++; problems.Add($"kill {k}: the history cannot be read: {e.Message}"); return before; }
        List<RunRecord> was = before.Runs, now = history.Runs;
        bool kept = now.Count >= was.Count && was.Take(was.Count - 1).SequenceEqual(now.Take(Math.Max(was.Count - 1, 0)));
        if (kept && was.Count > 0 && now[was.Count - 1] is var newest && newest != was[^1])
            kept = newest.Revived && newest.Mode == was[^1].Mode && newest.Score >= was[^1].Score && newest.Seconds >= was[^1].Seconds;
        if (!kept)
        {
            // Trimmed since: what stays fills at least half the bound (less a line), under the bests.
            trims++;
            long size = new FileInfo(path).Length;
            bool headed = File.ReadLines(path).FirstOrDefault()?.StartsWith("{\"bests\":", StringComparison.Ordinal) == true;
            var lower = before.Bests.Where(b => history.Bests.GetValueOrDefault(b.Key, -1) < b.Value).Select(b => $"{b.Key} {b.Value} to {history.Bests.GetValueOrDefault(b.Key, -1)}").ToList();
            if (!headed || size < RunHistoryFile.MaxBytes / 2 - 1024 || lower.Count > 0)
            {
                lost++;
                problems.Add($"kill {k}: the history had {was.Count} runs and now has {now.Count} in {size} bytes ({(headed ? "under" : "without")} the line of bests{(lower.Count > 0 ? "; bests went down: " + string.Join(", ", lower) : "")})");
            }
        }
        foreach (var (key, mode) in Bests)
        {
            int best = Value(record, key);
            if (best > 0 && history.Bests.GetValueOrDefault(mode) < best) { lost++; problems.Add($"kill {k}: the history has no {mode} run of the stored best {best}"); }
        }
        return history;
    }

    private static int Value(OrderedDictionary<string, int> record, string key) => record.TryGetValue(key, out int v) ? v : 0;

    /// <summary>What a start loads: the file when it reads whole, else its previous copy; a file that does not is counted torn.</summary>
    internal static (OrderedDictionary<string, int>? Record, string Why) Loaded(string dataDir, ref int torn)
    {
        string why = "no preferences file";
        foreach (var name in new[] { "prefs.json", "prefs.json.bak" })
        {
            var path = Path.Combine(dataDir, name);
            if (!File.Exists(path)) continue;
            PrefsRead read;
            try { read = PrefsFile.Parse(File.ReadAllBytes(path)); }
            catch (FormatException e) { torn++; why = $"{name}: {e.Message}"; continue; }
            if (read.SetAside.Count > 0) { torn++; why = $"{name}: {read.SetAside[0].Reason}"; continue; }
            if (!read.Values.TryGetValue(DataManager.USER_DATA_KEY, out var v)) { why = $"{name} has no progress record"; continue; }
            var user = UserDataJson.Read(v.String ?? "");
            if (!UserDataJson.IsClean(user)) { torn++; why = $"{name}: the progress record is damaged"; continue; }
            return (user.Record, "");
        }
        return (null, why);
    }
}
