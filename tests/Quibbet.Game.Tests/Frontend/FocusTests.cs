using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Frontend;

/// <summary>
/// Every screen by keys alone: a keyboard, a gamepad's buttons, and one switch. Each press goes
/// through the key router as the window's does.
/// </summary>
public class FocusTests
{
    /// <summary>The keys a player of each kind has: move up, down, left, right; press; back; and the tap in a run.</summary>
    public sealed record Pad(string Name, Key Up, Key Down, Key Left, Key Right, Key Press, Key Back, Key Tap)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Pad> Players => new()
    {
        new Pad("keyboard", Key.Up, Key.Down, Key.Left, Key.Right, Key.Enter, Key.Escape, Key.Space),
        new Pad("keyboard with space", Key.Up, Key.Down, Key.Left, Key.Right, Key.Space, Key.Escape, Key.Up),
        new Pad("gamepad", Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight, Key.PadSouth, Key.PadEast, Key.PadSouth),
    };

    // A press a moment after the last: one right after a screen opened would be taken for its echo.
    private const double Moment = 0.35;

    private static void Hit(AppHost app, Key key)
    {
        app.RunFor(Moment);
        app.Press(key);
    }

    private static string? Focused(AppHost app) => app.Runtime.UI.Focus.Focused?.sceneObject.name;

    private static void DieAndReachResult(AppHost app)
    {
        int deaths = app.Data.PlayCount;
        app.RunUntil(() => app.Data.PlayCount > deaths, "the death");
    }

    private static void WaitForResult(AppHost app)
    {
        app.RunUntil(() => app.DialogStack.Contains(nameof(ResultDialog)) && app.Modal == null, "the result");
        app.RunFor(0.6); // the panel pops in
    }

    /// <summary>
    /// Title, permission, a run, its result and restart, the third death's interstitial, a revive by
    /// the rewarded video, home, the options, and the quit question answered no and then yes, with
    /// nothing but the player's keys.
    /// </summary>
    [Theory]
    [MemberData(nameof(Players))]
    public void A_whole_play_through_needs_nothing_but_the_keys(Pad k)
    {
        using var app = new AppHost();
        app.RunUntil(() => app.Modal?.Kind == "permission", "the permission dialog");
        Assert.Equal("Button0", Focused(app));
        Hit(app, k.Down); // one button: the arrows stay on it
        Assert.Equal("Button0", Focused(app));
        Hit(app, k.Press);
        app.RunUntil(() => app.Title is { IsPermissionClosed: true } && app.Data.IsInitObjectPool && Loading.Current == null, "the title's loading");

        Assert.Equal("BtnNormal", Focused(app));
        Hit(app, k.Down);
        Assert.Equal("BtnHard", Focused(app));
        Hit(app, k.Up);
        Assert.Equal("BtnNormal", Focused(app));
        Hit(app, k.Press);
        app.RunUntil(() => app.Game?.mSharkPlayer != null, "the run");
        app.Step(3);
        Assert.Null(app.Runtime.UI.Focus.Active); // in a run the keys tap

        for (int death = 1; death <= 3; death++)
        {
            if (death > 1) app.RunUntil(() => !app.Data.DidStartGame && app.DialogStack.Contains(nameof(TutorialDialog)), "the next run");
            Hit(app, k.Tap);
            Assert.True(app.Data.DidStartGame);
            DieAndReachResult(app);
            if (death == 3)
            {
                app.RunUntil(() => app.Modal?.Kind == "ad", "the interstitial");
                app.RunUntil(() => Focused(app) == "BtnCloseAd", "the focus on its X");
                Hit(app, k.Press);
                Assert.Null(app.Modal);
            }
            WaitForResult(app);
            Assert.Equal("BtnClose", Focused(app)); // TAP TO RESTART
            if (death < 3) Hit(app, k.Press);
        }

        // A revive: up to the revive button, whose video plays to its end.
        var result = app.Dialogs.Find<ResultDialog>()!;
        Assert.True(result.IsReviveOffered);
        Hit(app, k.Up);
        Assert.Equal("BtnRevive", Focused(app));
        Hit(app, k.Press);
        app.RunUntil(() => app.Modal?.Kind == "ad", "the rewarded video");
        Assert.Null(Focused(app)); // a tap key pressed by habit throws no reward away
        Hit(app, k.Press);
        Assert.Equal("ad", app.Modal?.Kind);
        app.RunUntil(() => app.Modal == null, "the video's end");
        app.RunUntil(() => app.Game!.mSharkPlayer!.isDead.Value == false, "the revive");
        DieAndReachResult(app);
        WaitForResult(app);

        // Home: the revive is spent, so up goes to the share button and left to home.
        Hit(app, k.Up);
        Assert.Equal("BtnFacebook", Focused(app));
        Hit(app, k.Left);
        Assert.Equal("BtnHome", Focused(app));
        Hit(app, k.Press);
        app.RunUntil(() => app.Title != null && Loading.Current == null, "the title again");
        app.Step(3);
        Assert.Equal("BtnNormal", Focused(app)); // the mode played last

        // The options: up to the characters, up to the gear; back closes them and the gear keeps the focus.
        Hit(app, k.Up);
        Assert.Equal("Mother", Focused(app));
        Hit(app, k.Up);
        Assert.Equal("BtnOption", Focused(app));
        Hit(app, k.Press);
        app.Step(20);
        Assert.Equal(new[] { nameof(OptionDialog) }, app.DialogStack);
        Assert.Equal("BtnBgm", Focused(app));
        Hit(app, k.Right);
        Assert.Equal("BtnBgmDown", Focused(app));
        Hit(app, k.Down);
        Assert.Equal("BtnSoundDown", Focused(app));
        Hit(app, k.Back);
        app.Step(5);
        Assert.Empty(app.DialogStack);
        Assert.Equal("BtnOption", Focused(app));

        // The quit question opens on Cancel; no, then yes.
        Hit(app, k.Back);
        app.RunUntil(() => app.Modal?.Tag == TitleScene.TAG_EXIT, "the quit question");
        Assert.Equal("Button1", Focused(app));
        Hit(app, k.Press);
        Assert.Null(app.Modal);
        Assert.False(app.Runtime.QuitRequested);
        Hit(app, k.Back);
        app.RunUntil(() => app.Modal?.Tag == TitleScene.TAG_EXIT, "the quit question again");
        Hit(app, k.Left);
        Assert.Equal("Button0", Focused(app));
        Hit(app, k.Press);
        Assert.True(app.Runtime.QuitRequested);
    }

    /// <summary>A one-switch hold stands the run still and lets it go on: the run's replay plays to the same score.</summary>
    [Fact]
    public void A_run_held_by_one_switch_replays_exactly()
    {
        ReplayRecord record;
        using (var play = PlayHost.Start(seed: 3))
        {
            play.Runtime.Keys.Bindings.OneSwitch = true;
            Autopilot.SetOn(play.Runtime, true);
            play.RunFor(3);
            Autopilot.SetOn(play.Runtime, false);
            play.Host.Input.Hold(Key.Space, true); // a stroke, then the run stands still
            play.RunFor(0.4);
            Assert.True(play.Scene.IsHeldBySwitch);
            var still = play.SharkPosition;
            play.RunFor(0.4);
            Assert.Equal(still, play.SharkPosition);
            play.Host.Input.Hold(Key.Space, false);
            play.Step(2);
            Assert.False(play.Scene.IsHeldBySwitch);
            Autopilot.SetOn(play.Runtime, true);
            play.RunFor(3);
            Autopilot.SetOn(play.Runtime, false);
            play.WaitForResult(10);
            play.RestartFromResult();
            record = ReplayRecord.Parse(play.Scene.LastRecording!.ToJson());
        }
        Assert.True(record.Score > 0, "the pilot should have scored");
        using var again = PlayHost.Start(seed: 99);
        var session = ReplaySession.Of(again.Runtime);
        session.Play(again.Runtime, record, "the replay", quitWhenDone: false, viaBoot: false);
        Assert.True(again.RunUntil(() => session.Outcome != null, 120), "the replay did not end");
        Assert.True(session.Matched, session.Outcome);
    }

    /// <summary>Tab walks the declared order and Shift+Tab walks it back; the pointer moving over a button focuses it.</summary>
    [Fact]
    public void Tab_follows_the_order_and_the_pointer_focuses_what_it_moves_over()
    {
        using var app = new AppHost(new AppHost.Options { SkipIntro = true });
        app.ReachTitle();
        app.Step(2);
        Assert.Equal("BtnNormal", Focused(app));
        Hit(app, Key.Tab);
        Assert.Equal("BtnHard", Focused(app));
        app.Runtime.Keys.Press(Key.LeftShift, true, app.Runtime.Time.realtimeSinceStartup);
        Hit(app, Key.Tab);
        Hit(app, Key.Tab);
        app.Runtime.Keys.Press(Key.LeftShift, false, app.Runtime.Time.realtimeSinceStartup);
        Assert.Equal("GrandMo", Focused(app));

        var gear = app.Host.Input.TopmostActive("BtnOption")!;
        var rt = gear.rectTransform!;
        var at = app.Runtime.UI.CanvasToScreen(rt.TransformPoint(rt.rect.center), app.Host.Input.MainCanvas()!);
        app.Runtime.Input.PointerMove(0, at, app.Runtime.Time.realtimeSinceStartup);
        app.Step(2);
        Assert.Equal("GrandMo", Focused(app)); // where the pointer rests when first seen is no move
        app.Runtime.Input.PointerMove(0, at + new Vector2(3, 2), app.Runtime.Time.realtimeSinceStartup);
        app.Step(2);
        Assert.Equal("BtnOption", Focused(app));
    }

    [Fact]
    public void The_title_opens_on_the_mode_played_last()
    {
        using var app = new AppHost(new AppHost.Options
        {
            SkipIntro = true,
            BeforeStart = _ => KorvGameLib.KorvGameProperty.Instance.SetString(GameScene.PREF_LAST_PLAY_LEVEL_NAME, PlayModes.Hell.PrefName),
        });
        app.ReachTitle();
        app.Step(2);
        Assert.Equal(PlayModes.Hell.ButtonName, Focused(app));
    }

    /// <summary>A second press in the moment after a press opened a dialog was the same impulse: it does not press into the dialog.</summary>
    [Fact]
    public void A_double_press_that_opens_the_options_does_not_press_their_first_button()
    {
        using var app = new AppHost(new AppHost.Options { SkipIntro = true });
        app.ReachTitle();
        Hit(app, Key.Up);
        Hit(app, Key.Up);
        Assert.Equal("BtnOption", Focused(app));
        bool musicOff = KorvGameLib.KorvGameProperty.Instance.GetBool(SoundManager.MusicMuteKey, false);
        double t = app.Runtime.Time.realtimeSinceStartup;
        app.Host.Input.Press(Key.Enter, t);
        app.Step(2);
        app.Host.Input.Press(Key.Enter, t + 0.1);
        app.Step(20);
        Assert.Equal(new[] { nameof(OptionDialog) }, app.DialogStack);
        Assert.Equal("BtnBgm", Focused(app));
        Assert.Equal(musicOff, KorvGameLib.KorvGameProperty.Instance.GetBool(SoundManager.MusicMuteKey, false));
        Hit(app, Key.Enter); // a press of its own does
        Assert.NotEqual(musicOff, KorvGameLib.KorvGameProperty.Instance.GetBool(SoundManager.MusicMuteKey, false));
    }

    // One switch through the script language: a command "at now", carried out to its end.
    private static void Say(AppHost app, string command)
    {
        var runner = Begin(app, command);
        app.RunUntil(() => runner.IsFinished, command);
        runner.Detach();
        app.Step(2);
    }

    private static ScriptRunner Begin(AppHost app, string command)
    {
        app.RunFor(Moment);
        double now = app.Runtime.Time.realtimeSinceStartup;
        var script = ScriptParser.Parse(FormattableString.Invariant($"at {now:0.####} {command}\n"));
        var runner = new ScriptRunner(app.Runtime, script, app.Host.Input);
        runner.Attach();
        return runner;
    }

    /// <summary>One switch on a dialog: a press held a second presses the focused button at once and then is back, closing the dialog.</summary>
    [Fact]
    public void A_one_switch_press_held_a_second_on_the_options_closes_them()
    {
        using var app = new AppHost(new AppHost.Options { SkipIntro = true });
        app.ReachTitle();
        app.Runtime.Keys.Bindings.OneSwitch = true;
        Assert.True(app.Click("BtnOption"));
        app.Step(20);
        Assert.Equal(new[] { nameof(OptionDialog) }, app.DialogStack);
        Say(app, "hold Space 0.6");
        Assert.Equal(new[] { nameof(OptionDialog) }, app.DialogStack); // let go sooner: the press alone
        Say(app, "hold Space 1.5");
        Assert.Empty(app.DialogStack);
        Assert.Null(app.Modal); // one back: the title does not go on to ask whether to quit
    }

    /// <summary>
    /// One switch, from the title to a run, a hold that stands the run still and then pauses it, the
    /// result, a restart and home: the scan steps through each screen's buttons by itself, a press
    /// presses the one it is on, and in a run a press taps.
    /// </summary>
    [Fact]
    public void One_switch_plays_from_the_title_through_a_run_to_the_result_a_restart_and_home()
    {
        using var app = new AppHost(new AppHost.Options { SkipIntro = true });
        app.ReachTitle();
        app.Runtime.Keys.Bindings.OneSwitch = true;
        app.Step(2);
        Assert.Equal("BtnNormal", Focused(app));
        app.RunFor(FocusNavigator.ScanStep + 0.1);
        Assert.Equal("BtnHard", Focused(app)); // the scan moved on by itself
        app.RunUntil(() => Focused(app) == "BtnNormal", "the scan coming round to normal", 60);
        Say(app, "press Escape"); // any key is the switch
        app.RunUntil(() => app.Game?.mSharkPlayer != null, "the run");
        app.Step(3);

        Assert.Null(app.Runtime.UI.Focus.Active?.sceneObject.name);
        Say(app, "press Space");
        Assert.True(app.Data.DidStartGame, string.Join("\n", app.Log.TakeLast(20)));
        var shark = app.Game!.mSharkPlayer!;
        // Held: the run stands still from a tap's length on, and at a second it pauses.
        var hold = Begin(app, "hold Space 0.6");
        app.RunFor(0.3);
        Assert.Equal(0f, app.Runtime.Time.timeScale);
        float y = shark.mMain!.anchoredPosition.Y;
        app.RunFor(0.2);
        Assert.Equal(y, shark.mMain!.anchoredPosition.Y);
        app.RunUntil(() => hold.IsFinished, "the hold's end");
        hold.Detach();
        app.Step(2);
        Assert.Empty(app.DialogStack);
        Assert.Equal(1f, app.Runtime.Time.timeScale); // let go before a second: the run goes on
        app.Step(3);
        Assert.NotEqual(y, shark.mMain!.anchoredPosition.Y);
        Say(app, "hold Space 1.5");
        Assert.Equal(new[] { nameof(PauseDialog) }, app.DialogStack);
        Assert.True(app.Game.isPaused);
        Assert.Equal("BtnPlay", Focused(app));
        Say(app, "press Space");
        app.RunUntil(() => !app.Game.isPaused && app.Runtime.Time.timeScale == 1, "the run going on");

        DieAndReachResult(app);
        WaitForResult(app);
        Assert.Equal("BtnClose", Focused(app));
        Say(app, "press Space");
        app.RunUntil(() => !app.Data.DidStartGame && app.DialogStack.Contains(nameof(TutorialDialog)), "the next run");
        Say(app, "press Space");
        DieAndReachResult(app);
        WaitForResult(app);
        app.RunUntil(() => Focused(app) == "BtnHome", "the scan reaching home", 60);
        Say(app, "press Space");
        app.RunUntil(() => app.Title != null && Loading.Current == null, "the title again");
    }
}
