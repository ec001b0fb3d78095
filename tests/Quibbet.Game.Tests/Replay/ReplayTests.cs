/*
 * Follows a replay through its life: a run recorded in a headless game, its JSON form, its place
 * on disk as the best run of its mode, and its playback. RecordARun makes real records with the
 * autopilot for the playback tests and for the test of stopped replays, while the store tests use
 * tiny hand-made records that are not played. A playback is judged through the runtime's
 * ReplaySession: the tests wait for Outcome to be set, then read Matched, which is true, false, or
 * null when the run was not judged. Files written by the store are read back after Flush.
 */
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Replay;

public class ReplayTests
{
    // Frame times of a window whose rate wanders: scrolling follows them, so a replay must too.
    private static Func<double, double> UnevenFrames()
    {
        // Seconds per frame, from 4 ms up to 90 ms.
        double[] times = [0.09, 1 / 144.0, 0.05, 0.004, 1 / 60.0, 0.07, 0.0123];
        // The counter lives in the returned closure, so each call of UnevenFrames starts the cycle
        // anew; the eighth frame gets 0.09 again. The argument passed to the source is ignored.
        int i = 0;
        return _ => times[i++ % times.Length];
    }

    /// <summary>The pilot plays for a while, then lets go; the death's result is left by its restart area. With a revive, the pilot plays on after it.</summary>
    internal static ReplayRecord RecordARun(DataManager.GAME_MODE mode, bool withRevive)
    {
        // The ads device is passed for the revive case alone, because the revive is earned by
        // watching a video.
        using var play = PlayHost.Start(mode, seed: 3, device: withRevive ? PlayHost.Ads(delay: 0.1) : null);
        play.Runtime.FrameTimeSource = UnevenFrames();
        Autopilot.SetOn(play.Runtime, true);
        play.RunFor(6);
        // With nobody tapping, the shark is expected to die by itself; the wait for the result
        // gives it 10 seconds.
        Autopilot.SetOn(play.Runtime, false);
        var result = play.WaitForResult(10);
        if (withRevive)
        {
            play.RunFor(0.5);
            Assert.True(result.IsReviveOffered);
            result.OnBtnRevive();
            // isDead turning false is the sign that the revive took effect. Until then the pilot
            // stays off, so its taps do not land while the video plays.
            Assert.True(play.RunUntil(() => !play.Shark.isDead.Value, 10)); // the video played to its end
            Autopilot.SetOn(play.Runtime, true);
            play.RunFor(4);
            Autopilot.SetOn(play.Runtime, false);
            play.WaitForResult(10);
        }
        // The score is read before the restart and the record after it, since LastRecording is
        // taken from the scene that follows. Comparing the two ties the record to the run that has
        // just ended.
        int score = play.Scene.mScore.Value;
        play.RestartFromResult();
        var record = play.Scene.LastRecording!;
        Assert.Equal(score, record.Score);
        Assert.Equal(withRevive ? 1 : 0, record.Revives.Length);
        return record;
    }

    /// <summary>
    /// Plays a record in an already started host and waits up to 120 game seconds for its end. The
    /// session belongs to the runtime, so a second call on the same host meets the same one; the
    /// wait relies on Play clearing the earlier Outcome, or it would end at once. With quitWhenDone
    /// false the host goes on to the title afterwards.
    /// </summary>
    private static ReplaySession PlayBack(PlayHost play, ReplayRecord record)
    {
        var session = ReplaySession.Of(play.Runtime);
        session.Play(play.Runtime, record, "the replay", quitWhenDone: false, viaBoot: false);
        Assert.True(play.RunUntil(() => session.Outcome != null, 120), "the replay did not end");
        return session;
    }

    /// <summary>
    /// Records in one host and plays back in another, so the record's bytes are what carries the
    /// run across. The playback host is started without asking for the ads device, even in the
    /// revive case: the revive has to come from the record.
    /// </summary>
    [Theory]
    [InlineData(DataManager.GAME_MODE.MODE_NORMAL, false)]
    [InlineData(DataManager.GAME_MODE.MODE_HELL, false)]
    [InlineData(DataManager.GAME_MODE.MODE_FANTASY, false)]
    [InlineData(DataManager.GAME_MODE.MODE_NORMAL, true)]
    public void A_recorded_run_replays_to_the_same_score_headless(DataManager.GAME_MODE mode, bool withRevive)
    {
        var record = ReplayRecord.Parse(RecordARun(mode, withRevive).ToJson()); // through its file form
        Assert.True(record.Score > 0, "the pilot should have scored");

        using var play = PlayHost.Start(seed: 99); // another seed, mode and screen rate: the record carries its own
        var session = PlayBack(play, record);
        Assert.True(session.Matched, session.Outcome);
        Assert.Equal($"the replay: score {record.Score}, as recorded", session.Outcome);
        Assert.Equal(0, play.Data.PlayCount); // nothing of it counted
        Assert.Equal(0, play.Data.getBestScore());
        // Outcome is set before the title is back, so the return gets a wait of its own.
        Assert.True(play.RunUntil(() => play.Runtime.Scenes.ActiveScene.name == TitleScene.SceneName, 5));
        Assert.Equal(DataManager.GAME_MODE.MODE_NORMAL, play.Data.mGameMode); // the player's own choice is back
    }

    /// <summary>
    /// The two ways of not matching are told apart by Matched: null for a replay refused for its
    /// tuning, which was not judged, and false for one that was played and went differently.
    /// </summary>
    [Fact]
    public void A_replay_from_other_tuning_is_refused_and_one_that_plays_differently_says_so()
    {
        var record = RecordARun(DataManager.GAME_MODE.MODE_NORMAL, false);
        using var play = PlayHost.Start();
        // The with expression copies the record, so the original keeps its tuning and can be used
        // again for the changed seed below.
        var foreign = record with { Tuning = "0123456789abcdef" };
        var session = PlayBack(play, foreign);
        Assert.Null(session.Matched);
        Assert.StartsWith("the replay does not match this version's tuning (recorded with tuning \"0123456789abcdef\"", session.Outcome);

        var changed = record with { Seed = record.Seed + 1 };
        // The refused replay also ends at the title; the next one is started from there.
        play.RunUntil(() => play.Runtime.Scenes.ActiveScene.name == TitleScene.SceneName, 5);
        session = PlayBack(play, changed); // other walls: the same taps crash elsewhere
        Assert.False(session.Matched);
        // The pattern takes times from 1.000 to 9.999 s, so a parting found in the first second,
        // or after ten, fails the test.
        Assert.Matches(@"^the replay parted from the recorded run at [1-9]\.[0-9]{3} s \(frame [0-9]+\): ", session.Outcome); // soon after the first wave
        Assert.Contains("; it scored ", session.Outcome);
        // This record's tuning fits the running game, so the message must not put the blame there.
        Assert.DoesNotContain("tuning", session.Outcome);
    }

    /// <summary>
    /// The replay has to be running when the tap comes, hence the check of IsReplaying after 1.5
    /// seconds. Two steps are then enough for the tap to end the session with its own outcome.
    /// </summary>
    [Fact]
    public void A_tap_during_a_replay_returns_to_the_title()
    {
        var record = RecordARun(DataManager.GAME_MODE.MODE_NORMAL, false);
        using var play = PlayHost.Start();
        var session = ReplaySession.Of(play.Runtime);
        session.Play(play.Runtime, record, "the replay", quitWhenDone: false, viaBoot: false);
        play.RunFor(1.5);
        Assert.True(play.Scene.IsReplaying);
        play.Tap();
        play.Step(2);
        Assert.Equal("stopped by the player", session.Outcome);
        Assert.True(play.RunUntil(() => play.Runtime.Scenes.ActiveScene.name == TitleScene.SceneName, 5));
    }
}

/// <summary>
/// Tests the store's files and the parser's refusals. xUnit makes a new instance for each test
/// case, so each has a folder name of its own and Dispose clears it away afterwards.
/// </summary>
public sealed class ReplayStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quibbet-replays-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A case that wrote nothing has no folder, and the DirectoryNotFoundException this raises is
    /// an IOException, so it is swallowed here as well.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// A two-frame record with one check: frame 0, score 0, shark 7, field 9. The score can be
    /// chosen freely because the store compares it without playing the run.
    /// </summary>
    private static ReplayRecord Run(int score, string mode = "normal") => new() { Mode = mode, Score = score, Tuning = "t", Taps = [0, 40], Frames = [1 / 60f, 1 / 60f], Checks = [new(0, 0, 7, 9)] };

    /// <summary>
    /// For normal, 5 is taken, a second 5 is refused because a tie is not better, and 8 takes over,
    /// leaving 5 as the .bak. Hell is counted apart: 1 is taken and 0 refused, but 0 with another
    /// tuning displaces the 1, and a 1 with the first tuning displaces that in turn.
    /// </summary>
    [Fact]
    public void Only_a_better_run_replaces_its_modes_file_and_the_last_one_stays_as_bak()
    {
        using var rt = new Runtime();
        rt.Platform.SetDataFolder(_dir);
        var store = ReplayStore.Of(rt);
        Assert.True(store.Offer(Run(5)));
        Assert.False(store.Offer(Run(5)));
        Assert.True(store.Offer(Run(8)));
        Assert.True(store.Offer(Run(1, "hell")));
        Assert.False(store.Offer(Run(0, "hell")));
        Assert.True(store.Offer(Run(0, "hell") with { Tuning = "after an update" })); // the kept one could no longer play
        Assert.True(store.Offer(Run(1, "hell")));
        // Offer's answer does not mean that the file is on disk yet; Flush waits for the writes,
        // here up to 10 seconds.
        store.Flush(TimeSpan.FromSeconds(10));
        var folder = Path.Combine(_dir, ReplayStore.FolderName);
        Assert.Equal(8, ReplayStore.Read(ReplayStore.PathOf(folder, "normal")).Score);
        Assert.Equal(5, ReplayStore.Read(ReplayStore.PathOf(folder, "normal") + ".bak").Score);
        Assert.Equal(1, ReplayStore.Read(ReplayStore.PathOf(folder, "hell")).Score);
        // No temporary file may be left beside the best once the writes are done.
        Assert.False(File.Exists(ReplayStore.PathOf(folder, "normal") + ".tmp"));
    }

    private string Folder => Path.Combine(_dir, ReplayStore.FolderName);

    /// <summary>
    /// Polls because the kept files are loaded in the background: 1000 tries of 10 ms, about 10
    /// seconds. If nothing turns up it returns null, so the caller's assert fails instead of the
    /// test hanging.
    /// </summary>
    private static ReplayRecord? LoadedBest(ReplayStore store, string mode)
    {
        for (int i = 0; i < 1000 && store.Best(mode) == null; i++) Thread.Sleep(10);
        return store.Best(mode);
    }

    /// <summary>
    /// The files are laid out before the store opens: a whole .bak with score 5 and a best cut to
    /// half its bytes. The 5 must then act as the best, so 4 is refused and 8 accepted. When the 8
    /// is written, the torn file must not be moved over the .bak, or the last good copy would be
    /// lost.
    /// </summary>
    [Fact]
    public void A_torn_best_is_set_aside_its_good_bak_stands_in_and_stays_the_bak()
    {
        Directory.CreateDirectory(Folder);
        var path = ReplayStore.PathOf(Folder, "normal");
        File.WriteAllBytes(path + ".bak", Run(5).ToJson());
        var whole = Run(7).ToJson();
        File.WriteAllBytes(path, whole[..(whole.Length / 2)]); // torn
        var log = new List<string>();
        using var rt = new Runtime();
        // The sink can be called from the store's background loading while the test reads the
        // list, and List is not made for that; both sides take the same lock.
        rt.Log.AddSink(line => { lock (log) log.Add(line); });
        rt.Platform.SetDataFolder(_dir);
        var store = ReplayStore.Of(rt);

        Assert.Equal(5, LoadedBest(store, "normal")?.Score); // what R plays
        lock (log) Assert.Contains(log, l => l.StartsWith("warning: replays: best-normal.json is set aside: ", StringComparison.Ordinal) && l.EndsWith("its backup best-normal.json.bak is kept in its place", StringComparison.Ordinal));
        var refused = Assert.Throws<FormatException>(() => ReplayStore.ReadToPlay(path)); // --replay plays the file it is given
        Assert.EndsWith("its backup \"best-normal.json.bak\" reads whole: --replay that one", refused.Message);

        Assert.False(store.Offer(Run(4))); // the backup's run still counts as the best
        Assert.True(store.Offer(Run(8)));
        store.Flush(TimeSpan.FromSeconds(10));
        Assert.Equal(8, ReplayStore.Read(path).Score);
        Assert.Equal(5, ReplayStore.Read(path + ".bak").Score); // not the torn bytes
    }

    /// <summary>
    /// The kept-file reader must answer with no record and a one-line reason, and ReadToPlay must
    /// throw with the same refusal. A store on that folder then has no best to beat, so a run of 3
    /// is accepted, and writing it must leave whatever the planted thing points to unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Quibbet.Tests.HostileFiles.All), MemberType = typeof(Quibbet.Tests.HostileFiles))]
    public void A_link_fifo_or_device_at_a_best_is_set_aside_in_a_line_and_never_written_through(Quibbet.Tests.HostileFiles.Kind kind)
    {
        Directory.CreateDirectory(Folder);
        var path = ReplayStore.PathOf(Folder, "normal");
        Quibbet.Tests.HostileFiles.Plant(path, kind);
        // Opening a fifo to read can block until something opens it for writing, so the call is
        // run through Ends.
        var (record, setAside) = Quibbet.Tests.HostileFiles.Ends(() => ReplayStore.ReadKept(Folder, "normal"));
        Assert.Null(record);
        Assert.Contains(Quibbet.Tests.HostileFiles.Refusal(kind), setAside);
        Assert.DoesNotContain('\n', setAside!);
        Assert.Contains(Quibbet.Tests.HostileFiles.Refusal(kind), Assert.ThrowsAny<Exception>(() => ReplayStore.ReadToPlay(path)).Message);

        using var rt = new Runtime();
        rt.Platform.SetDataFolder(_dir);
        var store = ReplayStore.Of(rt);
        Assert.True(store.Offer(Run(3)));
        Quibbet.Tests.HostileFiles.Ends(() => store.Flush(TimeSpan.FromSeconds(10)));
        Quibbet.Tests.HostileFiles.AssertVictimUntouched(path, kind);
        // A plain file cannot take the name of a directory that still stands there, so that kind
        // is not read back.
        if (kind != Quibbet.Tests.HostileFiles.Kind.Directory) Assert.Equal(3, ReplayStore.Read(path).Score); // the planted thing is replaced, not followed
        // The planted thing is no earlier best, so it must not be kept as the backup either.
        Assert.False(File.Exists(path + ".bak"));
    }

    /// <summary>
    /// Each row changes one spot in the JSON of a good record and gives words the refusal must
    /// contain. The run has two frames, so a check at frame 5 or a focus change at 9 lies outside
    /// it. The last row removes the score together with its comma, which keeps the JSON well
    /// formed, so the refusal is about the missing member.
    /// </summary>
    [Theory]
    [InlineData("\"format\":2,", "\"format\":3,", "format 3 is not one this version reads (1 to 2)")]
    [InlineData("\"canvas\":[[0,\"44340000\",\"44a00000\"]]", "\"canvas\":[[3,\"44340000\",\"44a00000\"]]", "the canvas shapes do not start at frame 0")]
    [InlineData("\"canvas\":[[0,\"44340000\",\"44a00000\"]]", "\"canvas\":[[0,\"7fc00000\",\"44a00000\"]]", "a canvas of NaN x 1280 units")]
    [InlineData("\"checks\":[[0,0,7,9]]", "\"checks\":[[5,0,7,9]]", "the checks do not go forwards within the run")]
    [InlineData("\"checks\":[[0,0,7,9]]", "\"checks\":[[0,0,7]]", "a check is not [frame, score, shark, field]")]
    [InlineData("\"focusChanges\":[]", "\"focusChanges\":[9]", "a focus change lies past the last frame")]
    [InlineData("\"mode\":\"normal\"", "\"mode\":\"arcade\"", "mode \"arcade\" is none of")]
    [InlineData("\"taps\":[0,40]", "\"taps\":[40,0]", "taps go backwards")]
    [InlineData("\"score\":3,", "", "the member \"score\" is missing")]
    public void A_damaged_replay_is_refused_with_what_is_wrong(string from, string to, string says)
    {
        var text = System.Text.Encoding.UTF8.GetString(Run(3).ToJson());
        // Replace changes nothing when the text is not found, and the good record would then be
        // parsed. This check shows instead that the row no longer fits the file format.
        Assert.Contains(from, text);
        var e = Assert.Throws<FormatException>(() => ReplayRecord.Parse(System.Text.Encoding.UTF8.GetBytes(text.Replace(from, to))));
        Assert.Contains(says, e.Message);
    }
}

public class TitleReplayKeyTests
{
    /// <summary>
    /// Covers the title with nothing kept, then with a best run offered while it is showing, and
    /// the way into the replay and back.
    /// </summary>
    [Fact]
    public void The_title_names_the_best_run_of_the_last_mode_and_R_plays_it_then_comes_back()
    {
        using var app = new AppHost(new AppHost.Options { SkipIntro = true });
        var title = app.ReachTitle();
        Assert.Equal("", title.mReplayHint!.text); // nothing kept yet: no hint, R does nothing
        app.Press(Key.R);
        Assert.Equal(TitleScene.SceneName, app.SceneName);

        // The hint goes by the mode name kept under this preference, so it has to name hell before
        // the hell run can be offered.
        KorvGameLib.KorvGameProperty.Instance.SetString(GameScene.PREF_LAST_PLAY_LEVEL_NAME, "hell");
        // The tuning must be the running game's own digest, or the replay would be refused. Ninety
        // frames of 1/60 s make 1.5 seconds with a single tap, short enough to end with the
        // recorded score of 0.
        var run = new ReplayRecord { Mode = "hell", Score = 0, Tuning = app.Data.SettingsDigest, FirstFrameSteps = 4, FirstFrameTime = 1 / 60f, Taps = [0], Frames = Enumerable.Repeat(1 / 60f, 90).ToArray() };
        ReplayStore.Of(app.Runtime).Offer(run);
        app.Step(2);
        Assert.Equal("R: watch your best hell run (0)", title.mReplayHint.text);

        app.Press(Key.R);
        // The pattern also covers app.Game being null while scenes change.
        app.RunUntil(() => app.Game is { IsReplaying: true }, "the replay to start");
        // The replay switches the game to the record's mode; the last assert checks that the
        // player's own mode is restored.
        Assert.Equal(DataManager.GAME_MODE.MODE_HELL, app.Data.mGameMode);
        app.RunUntil(() => app.SceneName == TitleScene.SceneName, "the title after the replay");
        Assert.True(ReplaySession.Of(app.Runtime).Matched);
        Assert.Equal(DataManager.GAME_MODE.MODE_NORMAL, app.Data.mGameMode);
    }

    /// <summary>
    /// A replay left before its end is judged by nothing: its part-played score is no mismatch, so the
    /// kept file stays where it is and the title offers it again, in this session and the next.
    /// </summary>
    [Theory]
    [InlineData("tap")]
    [InlineData("space")]
    [InlineData("escape")]
    [InlineData("pause button")]
    [InlineData("window left, then tap")]
    [InlineData("quit")]
    public void A_replay_stopped_before_its_end_leaves_the_kept_run_offered(string how)
    {
        // The score must be above zero: a replay stopped early at 0 would equal a recorded 0, and
        // wrongly judging it would go unnoticed.
        var record = ReplayTests.RecordARun(DataManager.GAME_MODE.MODE_NORMAL, false);
        Assert.True(record.Score > 0, "the pilot should have scored");
        // Two app hosts in turn use this folder, so the test makes it and deletes it itself.
        var folder = AppHost.NewFolder();
        try
        {
            var best = Path.Combine(folder, ReplayStore.FolderName, "best-normal.json");
            using (var app = new AppHost(new AppHost.Options { SkipIntro = true, DataFolder = folder }))
            {
                app.ReachTitle();
                var store = ReplayStore.Of(app.Runtime);
                Assert.True(store.Offer(record));
                // The file must be on disk before the replay starts, or the later check that it is
                // still there would prove nothing.
                store.Flush(TimeSpan.FromSeconds(10));
                Assert.True(File.Exists(best));
                app.Step(2);
                app.Press(Key.R);
                app.RunUntil(() => app.Game is { IsReplaying: true }, "the replay to start");
                app.RunFor(1.5);
                Assert.True(app.Game!.mScore.Value < record.Score, "the replay should be stopped before its score");
                switch (how)
                {
                    case "tap": app.Tap(); break;
                    case "space": app.Press(Key.Space); break;
                    case "escape": app.Press(Key.Escape); break;
                    case "pause button": Assert.True(app.Click("BtnPause")); break;
                    case "window left, then tap":
                        app.Runtime.SetApplicationFocus(false);
                        app.RunFor(1); // leaving the window does not stop a replay
                        Assert.True(app.Game is { IsReplaying: true });
                        app.Runtime.SetApplicationFocus(true);
                        app.Tap();
                        break;
                    case "quit": app.Runtime.DoQuit(); break;
                }
                // After quitting there is no title to return to; that case goes straight to the
                // checks on the files.
                if (how != "quit")
                {
                    app.RunUntil(() => app.SceneName == TitleScene.SceneName && app.Title != null, "the title after the stopped replay");
                    var session = ReplaySession.Of(app.Runtime);
                    Assert.Equal("stopped by the player", session.Outcome);
                    Assert.Null(session.Matched);
                    app.Step(2);
                    Assert.Equal($"R: watch your best normal run ({record.Score})", app.Title!.mReplayHint!.text);
                }
                // Setting a run aside would also be file work, so it is given the time to happen
                // before the test looks for its traces.
                store.Flush(TimeSpan.FromSeconds(10));
                Assert.True(File.Exists(best), "the kept run was set aside");
                Assert.False(File.Exists(best + ".unplayable"));
                Assert.False(app.Logged("does not play as recorded"), app.LogTail());
            }
            // The next start offers it too, and it plays to its end as recorded.
            using (var app = new AppHost(new AppHost.Options { SkipIntro = true, DataFolder = folder }))
            {
                var title = app.ReachTitle();
                // The second host reads the run from disk, so the hint can appear some frames
                // after the title does.
                app.RunUntil(() => title.mReplayHint!.text.Length > 0, "the replay hint");
                app.Press(Key.R);
                app.RunUntil(() => app.Game is { IsReplaying: true }, "the replay to start");
                app.RunUntil(() => app.SceneName == TitleScene.SceneName && ReplaySession.Of(app.Runtime).Outcome != null, "the replay's end");
                Assert.True(ReplaySession.Of(app.Runtime).Matched, ReplaySession.Of(app.Runtime).Outcome);
            }
        }
        finally { TempFolder.Delete(folder); }
    }
}
