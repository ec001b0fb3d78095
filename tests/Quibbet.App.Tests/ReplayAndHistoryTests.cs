/*
 * Each test runs the built game as separate processes that share nothing but files: one process
 * plays a scripted session into a data folder, later ones replay the kept best run, print the
 * history or are refused, and the test judges exit codes, output and the files left behind. Every
 * test owns a GameProcess, whose scratch folder holds its scripts and data folders and goes when
 * it is disposed. The recording has to come first, since the later steps read the replay it keeps.
 * The shared collection keeps these tests from running in parallel with the other classes that
 * start game processes.
 */
namespace Quibbet.App.Tests;

/// <summary>A run recorded by one process plays back in another and checks out; its history prints while nothing holds the folder.</summary>
[Collection("game processes")]
public class ReplayAndHistoryTests
{
    [Fact]
    public void A_best_run_replays_in_another_process_and_one_from_other_tuning_is_refused()
    {
        using var game = new GameProcess();
        // Autoplay steers from 1 to 7; after that nothing does, which leaves the run to end and
        // its result to be up when BtnClose is clicked at 12.
        var script = Path.Combine(game.Folder, "run.txt");
        File.WriteAllText(script, "at 1 autoplay on\nat 7 autoplay off\nat 12 click BtnClose\nat 13 quit\n");
        var played = game.Run("--headless", "--scene", "GameScene", "--script", script, "--data-dir", game.DataDir);
        Assert.Equal(0, played.Code);
        var best = Path.Combine(game.DataDir, "replays", "best-normal.json");
        Assert.True(File.Exists(best), played.Err);

        // The replay gets a data folder of its own, so it has to succeed from the replay file
        // alone, without the preferences or history of the folder that recorded it.
        var replayed = game.Run("--headless", "--replay", best, "--data-dir", Path.Combine(game.Folder, "other"));
        Assert.Equal(0, replayed.Code);
        Assert.Matches("^replay: the replay \"best-normal.json\": score [1-9][0-9]*, as recorded\n$", replayed.Out);

        // Only the tuning value is rewritten and the rest stays as in the file that just played,
        // so the refusal can come from nothing but the tuning.
        var foreign = Path.Combine(game.Folder, "foreign.json");
        File.WriteAllText(foreign, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(best), "\"tuning\":\"[0-9a-f]+\"", "\"tuning\":\"0000000000000000\""));
        var refused = game.Run("--headless", "--replay", foreign, "--data-dir", Path.Combine(game.Folder, "other"));
        Assert.Equal(1, refused.Code);
        var line = Assert.Single(refused.ErrLines);
        Assert.StartsWith("quibbet: replay: the replay \"foreign.json\" does not match this version's tuning (recorded with tuning \"0000000000000000\"", line);

        var history = game.Run("--history", "--data-dir", game.DataDir);
        Assert.Equal(0, history.Code);
        // The row must show exactly one run and then a figure that does not start with zero: the
        // two replay processes used another folder and must not have added to this one.
        Assert.Matches(@"\nnormal\s+1\s+[1-9]", history.Out);
    }

    /// <summary>
    /// Each case stops the replay in a different way; quit also ends the process, so it needs its
    /// own script ending and its own expectations below.
    /// </summary>
    [Theory]
    [InlineData("tap")]
    [InlineData("press escape")]
    [InlineData("quit")]
    public void A_best_run_whose_replay_is_stopped_on_the_title_stays_kept(string stop)
    {
        using var game = new GameProcess();
        var script = Path.Combine(game.Folder, "run.txt");
        File.WriteAllText(script, "at 1 autoplay on\nat 7 autoplay off\nat 12 click BtnClose\nat 13 quit\n");
        Assert.Equal(0, game.Run("--headless", "--scene", "GameScene", "--script", script, "--data-dir", game.DataDir).Code);
        var best = Path.Combine(game.DataDir, "replays", "best-normal.json");
        // The bytes are taken before the replay starts, so the last assertion can tell an
        // untouched file from one that was rewritten with an equal score.
        var kept = File.ReadAllBytes(best);

        var watch = Path.Combine(game.Folder, "watch.txt");
        // The first title asks its permission; R plays the best run, stopped part-played.
        var state = Path.Combine(game.Folder, "state.json");
        // The replay starts at 2 and is stopped at 4, at most 2 s into a run that autoplay alone
        // steered until 7, so it cannot have finished. The state is dumped at 3.5 because after
        // the stop the scene would no longer prove that a replay was playing. With quit as the
        // stop, a second quit would never be reached and is left out.
        File.WriteAllText(watch, $"at 1 choose 0\nat 2 press r\nat 3.5 state {state}\nat 4 {stop}\n" + (stop == "quit" ? "" : "at 5.5 quit\n"));
        var stopped = game.Run("--headless", "--skip-intro", "--verbose", "--script", watch, "--data-dir", game.DataDir);
        Assert.Equal(0, stopped.Code);
        Assert.Contains("\"scene\": \"GameScene\"", File.ReadAllText(state), StringComparison.Ordinal); // the replay was playing
        if (stop != "quit") Assert.Contains("replay: stopped by the player", stopped.Err, StringComparison.Ordinal);
        // A replay cut short has not reached the recorded score; these checks make sure that is
        // not taken for a mismatch, which would cost the player the kept file.
        Assert.DoesNotContain("does not play as recorded", stopped.Err, StringComparison.Ordinal);
        Assert.False(File.Exists(best + ".unplayable"));
        Assert.Equal(kept, File.ReadAllBytes(best));
    }

    [Fact]
    public void A_daily_field_meets_the_same_walls_whatever_the_seed_and_keeps_the_days_best_apart()
    {
        using var game = new GameProcess();
        var script = Path.Combine(game.Folder, "run.txt");
        File.WriteAllText(script, "at 1 autoplay on\nat 7 autoplay off\nat 12 click BtnClose\nat 13 quit\n");
        // Plays one daily run in a folder of its own and returns its replay's bytes. The day is
        // only the one expected in the file name: if the game picked another, the read throws and
        // the test fails. No --scene is passed, since --daily refuses it.
        byte[] Daily(string folder, string day, params string[] args)
        {
            var dir = Path.Combine(game.Folder, folder);
            var run = game.Run([.. args, "--headless", "--script", script, "--data-dir", dir]);
            Assert.Equal(0, run.Code);
            Assert.False(File.Exists(Path.Combine(dir, "replays", "best-normal.json")), "a daily run is no normal best");
            return File.ReadAllBytes(Path.Combine(dir, "replays", $"daily-{day}.json"));
        }
        // Headless the clock's day is 2026-01-01. The same run on the same walls keeps the same record,
        // its checks (which digest every wall and food each second) included.
        var first = Daily("a", "2026-01-01", "--daily", "--seed", "3");
        // A bare --daily with seed 3 and a dated one with seed 11 must give identical bytes, so
        // neither the seed option nor the way the day was given may leave a trace in the replay.
        Assert.Equal(first, Daily("b", "2026-01-01", "--daily", "2026-01-01", "--seed", "11"));
        var other = System.Text.Json.Nodes.JsonNode.Parse(Daily("c", "2026-01-02", "--daily", "2026-01-02", "--seed", "3"))!;
        var json = System.Text.Json.Nodes.JsonNode.Parse(first)!;
        // Both runs were given --seed 3, so the differing recorded seeds must come from the day.
        Assert.NotEqual((int)json["seed"]!, (int)other["seed"]!);
        Assert.Equal("2026-01-01", (string)json["daily"]!);

        var history = game.Run("--history", "--data-dir", Path.Combine(game.Folder, "a"));
        // Folder "a" has seen one daily run only: the normal row counts 0 with a dash for its
        // best, while the daily row counts 1.
        Assert.Matches(@"\nnormal\s+0\s+-", history.Out);
        Assert.Matches(@"\ndaily\s+1\s+[0-9]", history.Out);

        // A mode, a scene and a day that is not in the calendar are each refused as a usage error
        // with exit code 2, unlike the 1 of a replay that fails.
        foreach (var bad in new[] { new[] { "--daily", "--mode", "hell" }, ["--daily", "--scene", "GameScene"], ["--daily", "2026-02-30"] })
        {
            var refused = game.Run([.. bad, "--headless", "--frames", "1", "--data-dir", Path.Combine(game.Folder, "d")]);
            Assert.Equal(2, refused.Code);
            Assert.StartsWith("quibbet: --daily", Assert.Single(refused.ErrLines));
        }
    }

    [Fact]
    public void A_race_with_its_ghost_dumps_and_keeps_the_same_as_without_it()
    {
        using var game = new GameProcess();
        var script = Path.Combine(game.Folder, "race.txt");
        var state = Path.Combine(game.Folder, "state.json");
        // The first run ends before 9 and becomes the best that the second one, started by
        // BtnAgain, can race as a ghost. The state is dumped at 12, while autoplay steers that
        // second run. Both races write to the same state path, so each dump is parsed before the
        // next race overwrites it.
        File.WriteAllText(script, $"at 1 autoplay on\nat 5 autoplay off\nat 9 click BtnAgain\nat 10 autoplay on\nat 12 state {state}\nat 14 autoplay off\nat 19 click BtnClose\nat 20 quit\n");
        (System.Text.Json.Nodes.JsonObject State, string Runs, byte[] Replay) Race(string folder, bool ghostOff)
        {
            var dir = Path.Combine(game.Folder, folder);
            Directory.CreateDirectory(dir);
            // The switch is planted before the game first starts, so both of that session's runs
            // are played without a ghost.
            if (ghostOff) File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"format\":1,\"values\":{\"ghost_off\":{\"int\":1}}}");
            Assert.Equal(0, game.Run("--headless", "--scene", "GameScene", "--seed", "5", "--script", script, "--data-dir", dir).Code);
            var dump = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(state))!.AsObject();
            return (dump, File.ReadAllText(Path.Combine(dir, "runs.jsonl")), File.ReadAllBytes(Path.Combine(dir, "replays", "best-normal.json")));
        }
        var with = Race("with", ghostOff: false);
        var without = Race("without", ghostOff: true);
        // Without this pair the comparison below could pass with no ghost in either race.
        Assert.NotNull(with.State["run"]!["ghost"]);
        Assert.Null(without.State["run"]!["ghost"]);
        // The ghost and its switch differ by design; once they are removed, whatever still differs
        // is something the ghost changed in the game.
        foreach (var dump in new[] { with.State, without.State })
        {
            dump["run"]!.AsObject().Remove("ghost");
            dump["prefs"]!.AsObject().Remove("ghost_off"); // the switch itself
        }
        Assert.Equal(without.State.ToJsonString(), with.State.ToJsonString());
        Assert.Equal(without.Runs, with.Runs);
        Assert.Equal(without.Replay, with.Replay);
    }

    [Fact]
    public void A_run_kept_in_a_wide_window_replays_in_any_shape_and_a_moved_tap_is_caught_where_the_run_parts()
    {
        using var game = new GameProcess();
        var script = Path.Combine(game.Folder, "run.txt");
        File.WriteAllText(script, "at 1 autoplay on\nat 15 autoplay off\nat 22 click BtnClose\nat 23 quit\n");
        Assert.Equal(0, game.Run("--headless", "--window", "1280x720", "--scene", "GameScene", "--script", script, "--data-dir", game.DataDir).Code);
        var best = Path.Combine(game.DataDir, "replays", "best-normal.json");
        foreach (var shape in new[] { "720x1280", "540x960", "1000x1000" })
        {
            var replayed = game.Run("--headless", "--window", shape, "--replay", best, "--data-dir", Path.Combine(game.Folder, "other"));
            Assert.Equal(0, replayed.Code);
            Assert.Matches("^replay: the replay \"best-normal.json\": score [1-9][0-9]*, as recorded\n$", replayed.Out);
        }

        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(best))!.AsObject();
        var taps = json["taps"]!.AsArray();
        // The middle tap is moved by the smallest step, one unit. The assertion keeps the taps in
        // order: 480 followed by 481 may become 481, 481, but a tap already equal to its successor
        // would pass it and fails here instead.
        int k = taps.Count / 2;
        long moved = (long)taps[k]! + 1;
        Assert.True(k + 1 == taps.Count || moved <= (long)taps[k + 1]!);
        taps[k] = moved;
        var changed = Path.Combine(game.Folder, "moved.json");
        File.WriteAllText(changed, json.ToJsonString());
        var refused = game.Run("--headless", "--replay", changed, "--data-dir", Path.Combine(game.Folder, "other"));
        Assert.Equal(1, refused.Code);
        var line = Assert.Single(refused.ErrLines);
        var m = System.Text.RegularExpressions.Regex.Match(line, @"^quibbet: replay: the replay ""moved.json"" parted from the recorded run at ([0-9.]+) s \(frame [0-9]+\): .+; it scored [0-9]+, the recorded run [0-9]+$");
        Assert.True(m.Success, line);
        double at = double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Taps count in 240ths of a second: one moved to 1200 lies at 5.0 s, so the parting must
        // be reported between 4.5 and 6.5 s. The checks come once a second, hence the wider margin
        // after the tap.
        Assert.InRange(at, moved / 240.0 - 0.5, moved / 240.0 + 1.5); // the first check after the moved tap
    }

    [Fact]
    public void A_kill_at_the_result_keeps_the_runs_replay_and_history_line_and_a_torn_best_names_its_bak()
    {
        using var game = new GameProcess();
        var script = Path.Combine(game.Folder, "run.txt");
        File.WriteAllText(script, "at 1 autoplay on\nat 7 autoplay off\nat 100000 quit\n"); // the result stays up
        using (var p = game.Start("--headless", "--scene", "GameScene", "--script", script, "--data-dir", game.DataDir))
        {
            // The result has shown once it saved the last score; half a second later, SIGKILL.
            var prefs = Path.Combine(game.DataDir, "prefs.json");
            p.WaitUntil(() => File.Exists(prefs) && File.ReadAllText(prefs).Contains("last_play_score", StringComparison.Ordinal), TimeSpan.FromSeconds(60));
            Thread.Sleep(500);
            // A game that had already ended by itself would have saved on its way out, and the
            // kill would show nothing.
            Assert.False(p.HasExited);
            p.Kill();
        }
        var best = Path.Combine(game.DataDir, "replays", "best-normal.json");
        Assert.True(File.Exists(best));
        var history = game.Run("--history", "--data-dir", game.DataDir);
        Assert.Matches(@"\nnormal\s+1\s+[1-9]", history.Out);

        // The copy must come before the truncation, or the backup would be torn as well.
        File.Copy(best, best + ".bak");
        File.WriteAllText(best, File.ReadAllText(best)[..40]); // torn
        var refused = game.Run("--headless", "--replay", best, "--data-dir", Path.Combine(game.Folder, "other"));
        Assert.Equal(1, refused.Code);
        // The game does not switch to the backup by itself: it fails, names the backup, and plays
        // it when asked to.
        Assert.EndsWith("its backup \"best-normal.json.bak\" reads whole: --replay that one", Assert.Single(refused.ErrLines));
        Assert.Equal(0, game.Run("--headless", "--replay", best + ".bak", "--data-dir", Path.Combine(game.Folder, "other")).Code);
    }
}
