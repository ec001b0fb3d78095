using System.Numerics;
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Replay;

/// <summary>The daily field and the same walls again: fields that follow from a seed of their own, and the ghost that races them.</summary>
public sealed class RaceTests : IDisposable
{
    private readonly TempFolder _dir = new("quibbet-race");
    public void Dispose() => _dir.Dispose();

    private static void OnDay(PlayHost p, string day) => RaceField.Of(p.Runtime).StartDaily(day, ReplayStore.Of(p.Runtime));

    // The walls in play every second for eight seconds of a run whose shark never dies.
    private static List<string> WallsOf(PlayHost play)
    {
        play.Tap();
        play.Step();
        play.Shark.isInvincible = true;
        var seen = new List<string>();
        for (int s = 0; s < 8; s++)
        {
            play.RunFor(1);
            seen.Add(string.Join(" ", play.Active<WallObject>().Select(w => w.rectTransform!.anchoredPosition).OrderBy(p => p.X).ThenBy(p => p.Y)));
        }
        Assert.Contains(seen, line => line.Length > 0);
        return seen;
    }

    [Fact]
    public void A_days_walls_are_the_same_whatever_the_seed_and_another_days_differ()
    {
        List<string> Walls(int seed, string day)
        {
            using var play = PlayHost.Start(seed: seed, beforeBoot: p => OnDay(p, day));
            return WallsOf(play);
        }
        var first = Walls(3, "2027-01-04");
        Assert.Equal(first, Walls(11, "2027-01-04"));
        Assert.NotEqual(first, Walls(3, "2027-01-05"));
        // Without the daily field the game's seed chooses the walls.
        using var free = PlayHost.Start(seed: 3);
        Assert.NotEqual(first, WallsOf(free));
    }

    // The pilot plays a run to its death and the result is left by "same walls" (or the restart strip).
    private static ReplayRecord PlayARun(PlayHost play, string leaveBy = "BtnAgain")
    {
        Autopilot.SetOn(play.Runtime, true);
        play.RunFor(4);
        Autopilot.SetOn(play.Runtime, false);
        play.WaitForResult(10);
        play.RunFor(0.3);
        var record = play.Scene.LastRecording!;
        Assert.True(play.Click(leaveBy), "no " + leaveBy + " on the result");
        play.Step(2);
        return record;
    }

    [Fact]
    public void The_second_attempt_races_the_first_as_its_ghost_along_its_recorded_path()
    {
        using var play = PlayHost.Start(seed: 5);
        var first = PlayARun(play);
        Assert.True(first.Path.Length > 60 && first.Score > 0, "the pilot should have played a while");
        Assert.Equal(first.Frames.Length + 1, first.Path.Length); // one point at the end of every frame of the run
        Assert.Null(play.Scene.GhostNow); // no ghost before the run starts

        // The pilot plays the same walls the same way: the ghost is at the first run's point of every frame.
        Autopilot.SetOn(play.Runtime, true);
        var ghostPath = new List<Vector2>();
        var sharkPath = new List<Vector2>();
        for (int frame = 0; play.Result == null && frame < 60 * 30; frame++)
        {
            if (frame == 4 * 60) Autopilot.SetOn(play.Runtime, false);
            play.Step();
            if (play.Scene.GhostNow is { } g)
            {
                ghostPath.Add(g.Position);
                sharkPath.Add(play.SharkPosition);
            }
        }
        Autopilot.SetOn(play.Runtime, false);
        Assert.Equal(first.Path.Select(p => new Vector2(p.X, p.Y)), ghostPath.Take(first.Path.Length));
        Assert.Equal(sharkPath, ghostPath); // the same run, so the shark swims inside its ghost
        var second = play.Scene.LastRecording!;
        Assert.Equal(first.Seed, second.Seed);
        Assert.Equal(first.Path, second.Path);

        // The restart strip is a new field, with no ghost.
        play.RunFor(0.3);
        Assert.True(play.Click("BtnClose"));
        play.Step(2);
        play.Tap();
        play.Step(5);
        Assert.Null(play.Scene.GhostNow);
        Assert.Null(RaceField.Of(play.Runtime).Seed);
    }

    // The same run on the same field, raced with or without the ghost: what it keeps on disk.
    private (string History, byte[] Replay, int Score) RaceOnce(bool ghostOn, string folder)
    {
        Directory.CreateDirectory(folder);
        using var play = PlayHost.Start(seed: 5, beforeBoot: p =>
        {
            p.Runtime.Platform.SetDataFolder(folder);
            KorvGameLib.KorvGameProperty.Instance.SetBool(GameScene.PREF_GHOST_OFF, !ghostOn);
        });
        PlayARun(play);
        Autopilot.SetOn(play.Runtime, true);
        bool sawGhost = false;
        for (int frame = 0; play.Result == null && frame < 60 * 30; frame++)
        {
            if (frame == 4 * 60) Autopilot.SetOn(play.Runtime, false);
            play.Step();
            sawGhost |= play.Scene.GhostNow != null;
        }
        Autopilot.SetOn(play.Runtime, false);
        Assert.Equal(ghostOn, sawGhost);
        RunHistory.Of(play.Runtime).Flush(TimeSpan.FromSeconds(10));
        ReplayStore.Of(play.Runtime).Flush(TimeSpan.FromSeconds(10));
        return (File.ReadAllText(RunHistoryFile.PathIn(folder)), File.ReadAllBytes(ReplayStore.PathOf(Path.Combine(folder, ReplayStore.FolderName), "normal")), play.Scene.mScore.Value);
    }

    [Fact]
    public void The_ghost_changes_nothing_the_run_does_or_keeps()
    {
        var with = RaceOnce(true, Path.Combine(_dir, "with"));
        var without = RaceOnce(false, Path.Combine(_dir, "without"));
        Assert.Equal(without.Score, with.Score);
        Assert.Equal(without.History, with.History);
        Assert.Equal(without.Replay, with.Replay);
    }

    [Fact]
    public void A_daily_run_keeps_the_days_best_apart_from_the_modes_and_races_it_on_a_later_start()
    {
        const string Day = "2027-01-04";
        ReplayRecord first;
        using (var play = PlayHost.Start(seed: 3, beforeBoot: p => { p.Runtime.Platform.SetDataFolder(_dir); OnDay(p, Day); }))
        {
            first = PlayARun(play, leaveBy: "BtnClose"); // the restart strip keeps the day's field
            Assert.Equal(Day, first.Daily);
            Assert.Equal(RaceField.DailySeed(Day), first.Seed);
            Assert.Equal(0, play.Data.getBestScore()); // the normal mode's best is not the day's
            Assert.Equal(first.Score, play.Scene.mBestScore.Value);
            play.Tap();
            play.Step(5);
            Assert.NotNull(play.Scene.GhostNow);
            RunHistory.Of(play.Runtime).Flush(TimeSpan.FromSeconds(10));
            ReplayStore.Of(play.Runtime).Flush(TimeSpan.FromSeconds(10));
        }
        var runs = RunHistoryFile.Read(RunHistoryFile.PathIn(_dir));
        Assert.Equal(new[] { ("daily", first.Score) }, runs.Select(r => (r.Mode, r.Score)));
        var kept = ReplayStore.Read(Path.Combine(_dir, ReplayStore.FolderName, $"daily-{Day}.json"));
        Assert.Equal(first.Score, kept.Score);
        Assert.Equal(first.Path, kept.Path);
        Assert.False(File.Exists(ReplayStore.PathOf(Path.Combine(_dir, ReplayStore.FolderName), "normal")));
        Assert.Contains("daily", HistoryReport.Format(runs));

        // A later start that day races the kept best from its file.
        using var again = PlayHost.Start(seed: 9, beforeBoot: p =>
        {
            p.Runtime.Platform.SetDataFolder(_dir);
            OnDay(p, Day); // as --daily does, before the kept runs are read
        });
        Assert.Equal(first.Score, again.Scene.mBestScore.Value);
        again.Tap();
        again.Step(5);
        Assert.NotNull(again.Scene.GhostNow);
    }

    [Fact]
    public void Only_the_last_thirty_days_of_daily_runs_are_kept()
    {
        // Headless the clock starts on 2026-01-01.
        var folder = Path.Combine(_dir, ReplayStore.FolderName);
        Directory.CreateDirectory(folder);
        var run = new ReplayRecord { Score = 4, Daily = "2025-12-03" };
        string[] young = ["daily-2025-12-03.json", "daily-2026-01-01.json", "daily-2026-02-01.json"];
        string[] old = ["daily-2025-12-02.json", "daily-2025-12-02.json.bak", "daily-2020-05-05.json.unplayable"];
        string[] other = ["daily-2020-05-05.txt", "daily-notaday.json", "best-normal.json.tmp"];
        foreach (var name in young.Concat(old).Concat(other)) File.WriteAllBytes(Path.Combine(folder, name), run.ToJson());
        using var play = PlayHost.Start(beforeBoot: p => p.Runtime.Platform.SetDataFolder(_dir));
        var store = ReplayStore.Of(play.Runtime);
        Assert.True(play.RunUntil(() => store.Best("daily-2025-12-03") != null, 5));
        Assert.NotNull(store.Best("daily-2026-02-01"));
        Assert.Null(store.Best("daily-2025-12-02"));
        foreach (var name in young.Concat(other)) Assert.True(File.Exists(Path.Combine(folder, name)), name);
        foreach (var name in old) Assert.False(File.Exists(Path.Combine(folder, name)), name);
    }

    [Theory]
    [InlineData("\"daily\":\"2027-13-01\"", "is not a day")]
    [InlineData("\"daily\":\"27-01-01\"", "is not a day")]
    [InlineData("\"path\":\"AAAA\"", "not a whole list")]
    public void A_record_with_a_bad_day_or_path_does_not_read(string member, string says)
    {
        var json = System.Text.Encoding.UTF8.GetString(new ReplayRecord { Score = 1, Frames = [0.016f] }.ToJson());
        var bad = json[..^1] + "," + member + "}";
        var e = Assert.Throws<FormatException>(() => ReplayRecord.Parse(System.Text.Encoding.UTF8.GetBytes(bad)));
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void A_path_that_goes_backwards_does_not_read_and_a_whole_one_reads_back_bit_for_bit()
    {
        ReplayRecord.PathPoint[] path = [new(0, -180, 60.5f, 0, 0), new(4, -180, 61.25f, -1.5f, 1)];
        var record = new ReplayRecord { Score = 1, Frames = [0.016f], Daily = "2027-01-04", Path = path };
        var back = ReplayRecord.Parse(record.ToJson());
        Assert.Equal(path, back.Path);
        Assert.Equal("2027-01-04", back.Daily);
        var backwards = record with { Path = [path[1], path[0]] };
        Assert.Throws<FormatException>(() => ReplayRecord.Parse(backwards.ToJson()));
    }
}
