using System.Globalization;
using System.Text.RegularExpressions;
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Replay;

/// <summary>
/// A kept run replays as recorded whatever came before it in its session and whatever window plays it;
/// a replay that parts from its run says when.
/// </summary>
public class ExactReplayTests
{
    // A window whose rate wanders: scrolling follows the frames, so a replay must too.
    private static Func<double, double> UnevenFrames()
    {
        double[] times = [1 / 60.0, 1 / 144.0, 0.02, 1 / 60.0, 0.011, 1 / 75.0, 1 / 60.0];
        int i = 0;
        return _ => times[i++ % times.Length];
    }

    private static ResultDialog WaitForResultPastAds(PlayHost play)
    {
        for (int frame = 0; frame < 60 * 60 && play.Result == null; frame++)
        {
            if (play.Modal != null && play.Scene.IsShowingInterstitial) { play.RunFor(0.5); play.Modal?.Choose(0); }
            play.Step();
        }
        return play.Result ?? throw new TimeoutException("no result within a minute:\n" + string.Join("\n", play.Log.TakeLast(15)));
    }

    private static readonly string[] ModeButtons = PlayModes.All.Select(m => m.ButtonName).ToArray();

    /// <summary>
    /// A long session as players play it: the pilot plays runs of up to a minute and lets go; between
    /// them revives (with the window left during the grace, so the grace holds), restarts, home and
    /// another mode; the window is left in play now and then (the pause, then its 3-2-1). Every run
    /// that ends is collected, with the session's game time at its start.
    /// </summary>
    private static List<(ReplayRecord Run, double StartedAt)> PlaySession(PlayHost play, double seconds, int seed)
    {
        var runs = new List<(ReplayRecord, double)>();
        var rng = new Random(seed);
        play.Runtime.FrameTimeSource = UnevenFrames();
        while (play.Runtime.Time.timeAsDouble < seconds)
        {
            double started = play.Runtime.Time.timeAsDouble;
            Autopilot.SetOn(play.Runtime, true);
            play.RunFor(5 + rng.NextDouble() * 55);
            if (rng.Next(3) == 0)
            {
                play.Runtime.SetApplicationFocus(false);
                play.RunFor(rng.NextDouble());
                play.Runtime.SetApplicationFocus(true);
                play.RunFor(0.2);
                if (play.DialogStack.Contains(nameof(PauseDialog))) { play.Press(Key.Escape); play.RunFor(3.5); }
                play.RunFor(rng.NextDouble() * 10);
            }
            Autopilot.SetOn(play.Runtime, false);
            var result = WaitForResultPastAds(play);
            play.RunFor(0.4);
            int next = rng.Next(3);
            if (next == 0 && result.IsReviveOffered)
            {
                result.OnBtnRevive();
                Assert.True(play.RunUntil(() => !play.Shark.isDead.Value, 10), "the revive's video did not end");
                // Away for part of the grace: it holds meanwhile, and the spawns start later.
                play.RunFor(0.5);
                play.Runtime.SetApplicationFocus(false);
                play.RunFor(0.5 + rng.NextDouble() * 2);
                play.Runtime.SetApplicationFocus(true);
                play.RunFor(rng.NextDouble() * 3);
                Autopilot.SetOn(play.Runtime, true);
                play.RunFor(rng.NextDouble() * 30);
                Autopilot.SetOn(play.Runtime, false);
                WaitForResultPastAds(play);
                play.RunFor(0.4);
            }
            var scene = play.Scene;
            if (next == 2)
            {
                Assert.True(play.Click("BtnHome"));
                Assert.True(play.RunUntil(() => play.Runtime.Scenes.ActiveScene.name == TitleScene.SceneName, 10));
                play.RunFor(1);
                string button = ModeButtons[rng.Next(ModeButtons.Length)];
                Assert.True(play.Click(button));
                Assert.True(play.RunUntil(() => play.Runtime.Scenes.ActiveScene.name == "GameScene", 5), $"{button}: {play.Runtime.Scenes.ActiveScene.name} {string.Join(",", play.DialogStack)} {play.Modal}");
                play.WaitForGameScene();
            }
            else play.RestartFromResult();
            if (scene.LastRecording is { } run && !runs.Exists(r => ReferenceEquals(r.Item1, run))) runs.Add((run, started));
            play.RunFor(0.2);
        }
        return runs;
    }

    private static PlayHost StartSession(DataManager.GAME_MODE mode)
    {
        var play = PlayHost.Start(mode, seed: 5, device: PlayHost.Ads(delay: 0.1));
        play.Data.setBestScore(PlayModes.Normal, 50); // space fantasy opens at a best of 50 in normal
        return play;
    }

    /// <summary>Plays <paramref name="run"/> in a fresh runtime on a screen of <paramref name="screen"/> pixels; the outcome line.</summary>
    private static ReplaySession Replay(ReplayRecord run, (int W, int H)? screen = null)
    {
        using var play = PlayHost.Start(seed: 99, screen: screen);
        var session = ReplaySession.Of(play.Runtime);
        session.Play(play.Runtime, ReplayRecord.Parse(run.ToJson()), "the replay", quitWhenDone: false, viaBoot: false);
        Assert.True(play.RunUntil(() => session.Outcome != null, 60 * 60), "the replay did not end");
        Assert.True(play.RunUntil(() => play.Runtime.Scenes.ActiveScene.name == TitleScene.SceneName, 5));
        Assert.Null(SceneObject.Find("ReplayLetterbox")); // the title has the window's own shape again
        return session;
    }

    [Theory]
    [InlineData(DataManager.GAME_MODE.MODE_NORMAL)]
    [InlineData(DataManager.GAME_MODE.MODE_HELL)]
    [InlineData(DataManager.GAME_MODE.MODE_FANTASY)]
    public void Runs_of_a_long_session_replay_as_recorded_headless_and_in_another_shape(DataManager.GAME_MODE mode)
    {
        // Past 2,048 s a float clock since launch rounds every frame and deadline to a quarter millisecond:
        // the runs that start there are the ones that show whether a run depends on the session before it.
        List<(ReplayRecord Run, double StartedAt)> runs;
        ReplayRecord? kept;
        string name = PlayModes.Of(mode).Name;
        using (var play = StartSession(mode))
        {
            runs = PlaySession(play, 2600, seed: (int)mode + 1);
            kept = ReplayStore.Of(play.Runtime).Best(name);
        }
        Assert.NotNull(kept);
        var late = runs.Where(r => r.StartedAt > 2100 && r.Run.Score > 0).Select(r => r.Run).ToList();
        Assert.True(late.Count >= 3, $"only {late.Count} scoring runs late in the session");
        Assert.Contains(runs, r => r.Run.Revives.Length > 0 && r.Run.FocusChanges.Length > 0);
        Assert.Contains(runs, r => r.Run.Mode != name); // the session changed modes on the way
        foreach (var run in late.Append(kept!))
            Assert.Equal($"the replay: score {run.Score}, as recorded", Replay(run).Outcome);
        // In windows of other shapes, letterboxed to the recorded one.
        Assert.Equal($"the replay: score {kept!.Score}, as recorded", Replay(kept, (1280, 720)).Outcome);
        Assert.Equal($"the replay: score {late[^1].Score}, as recorded", Replay(late[^1], (540, 960)).Outcome);
    }

    /// <summary>The pilot plays a minute, dies and is revived, plays on and dies, on a screen of that shape.</summary>
    private static ReplayRecord RecordIn((int W, int H) screen, DataManager.GAME_MODE mode = DataManager.GAME_MODE.MODE_NORMAL, (int W, int H)? reshapeTo = null)
    {
        using var play = PlayHost.Start(mode, seed: 3, screen: screen, device: PlayHost.Ads(delay: 0.1));
        play.Runtime.FrameTimeSource = UnevenFrames();
        Autopilot.SetOn(play.Runtime, true);
        play.RunFor(15);
        if (reshapeTo is { } other) play.Runtime.Screen.SetSize(other.W, other.H); // the window dragged to another shape in play
        play.RunFor(25);
        Autopilot.SetOn(play.Runtime, false);
        var result = WaitForResultPastAds(play);
        play.RunFor(0.5);
        Assert.True(result.IsReviveOffered);
        result.OnBtnRevive();
        Assert.True(play.RunUntil(() => !play.Shark.isDead.Value, 10));
        Autopilot.SetOn(play.Runtime, true);
        play.RunFor(20);
        Autopilot.SetOn(play.Runtime, false);
        WaitForResultPastAds(play);
        play.RestartFromResult();
        return play.Scene.LastRecording!;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void A_run_kept_in_a_window_of_one_shape_replays_as_recorded_in_any(int width, int height)
    {
        var run = RecordIn((width, height));
        Assert.True(run.Score > 5, $"the pilot scored {run.Score} only");
        var shape = run.FirstCanvas;
        if (width > height) Assert.True(shape.Width > 2000, $"a wide window's canvas is {shape}"); // walls come in far to the right
        foreach (var screen in new (int, int)?[] { null, (width, height), (720, 1280), (1000, 1000), (height, width) })
            Assert.Equal($"the replay: score {run.Score}, as recorded", Replay(run, screen).Outcome);
    }

    [Fact]
    public void A_run_whose_window_changed_shape_in_play_replays_with_the_change_at_its_frame()
    {
        var run = RecordIn((720, 1280), reshapeTo: (1280, 720));
        Assert.True(run.Canvas.Length == 2 && run.Canvas[1].Frame > 0, string.Join(", ", run.Canvas));
        Assert.True(run.Score > 5, $"the pilot scored {run.Score} only");
        foreach (var screen in new (int, int)?[] { null, (540, 960) })
            Assert.Equal($"the replay: score {run.Score}, as recorded", Replay(run, screen).Outcome);
    }

    [Fact]
    public void A_tap_moved_by_one_step_is_caught_at_the_moment_the_run_parts()
    {
        var run = RecordIn((720, 1280));
        int k = run.Taps.Length / 2;
        var taps = (long[])run.Taps.Clone();
        taps[k] += 1;
        Assert.True(k + 1 >= taps.Length || taps[k] <= taps[k + 1]);
        var session = Replay(run with { Taps = taps });
        Assert.False(session.Matched);
        var m = Regex.Match(session.Outcome!, @"^the replay parted from the recorded run at ([0-9.]+) s \(frame ([0-9]+)\): (.*); it scored [0-9]+, the recorded run [0-9]+$");
        Assert.True(m.Success, session.Outcome);
        // The first check after the moved tap: within a second of it (a revive's frames hold no steps).
        double tapAt = taps[k] / 240.0, partedAt = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(partedAt, tapAt - 0.5, tapAt + 5);
        Assert.Contains("the shark or the run's speeds", m.Groups[3].Value); // the stroke came a step late
        Assert.DoesNotContain("tuning", session.Outcome);
    }

    [Fact]
    public void A_format_1_run_plays_at_720x1280_and_one_that_then_fails_says_so_and_is_not_offered_again()
    {
        using var folder = new TempFolder();
        var upright = OldFormat(RecordIn((720, 1280)));
        var wide = OldFormat(RecordIn((1280, 720), DataManager.GAME_MODE.MODE_HELL));
        Assert.Equal(1, wide.ReadFormat);
        Assert.Equal(ReplayRecord.DefaultCanvas, wide.FirstCanvas);

        var replays = Path.Combine(folder.Path, ReplayStore.FolderName);
        Directory.CreateDirectory(replays);
        File.WriteAllBytes(ReplayStore.PathOf(replays, "normal"), FormatOne(upright));
        File.WriteAllBytes(ReplayStore.PathOf(replays, "hell"), FormatOne(wide));
        using var play = PlayHost.Start(seed: 99, screen: (1280, 720), beforeBoot: p => p.Runtime.Platform.SetDataFolder(folder.Path));
        var store = ReplayStore.Of(play.Runtime);
        Assert.True(play.RunUntil(() => store.Best("hell") != null, 10));
        foreach (var (mode, expectOk) in new[] { ("normal", true), ("hell", false) })
        {
            var session = ReplaySession.Of(play.Runtime);
            session.Play(play.Runtime, store.Best(mode)!, $"the best {mode} run", quitWhenDone: false, viaBoot: false);
            Assert.True(play.RunUntil(() => session.Outcome != null, 600));
            if (expectOk) Assert.Equal($"the best normal run: score {upright.Score}, as recorded", session.Outcome);
            else Assert.Matches($"^the best hell run was kept by an earlier version, without its window's shape: played at 720x1280 it scored [0-9]+, the recorded run {wide.Score}; it is not offered again$", session.Outcome);
            Assert.True(play.RunUntil(() => play.Runtime.Scenes.ActiveScene.name == TitleScene.SceneName, 5));
        }
        Assert.Null(store.Best("hell")); // the title offers it no more
        Assert.NotNull(store.Best("normal"));
        store.Flush(TimeSpan.FromSeconds(10));
        var hell = ReplayStore.PathOf(replays, "hell");
        Assert.False(File.Exists(hell)); // nor does the next start
        Assert.True(File.Exists(hell + ".unplayable"));
        Assert.Contains(play.Log, l => l == "warning: replays: best-hell.json does not play as recorded with this version: set aside as best-hell.json.unplayable");
    }

    // What an earlier version kept of a run: no shape, focus or checks.
    private static ReplayRecord OldFormat(ReplayRecord run) => ReplayRecord.Parse(FormatOne(run));

    private static byte[] FormatOne(ReplayRecord run)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(run.ToJson())!.AsObject();
        json["format"] = 1;
        foreach (var name in new[] { "canvas", "startFocused", "focusChanges", "checks" }) json.Remove(name);
        return System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());
    }
}
