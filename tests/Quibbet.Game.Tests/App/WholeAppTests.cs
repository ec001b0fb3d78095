/*
 * Plays the app from end to end in an AppHost, first by scripted input and then with the
 * autopilot. PlayThrough goes from the intro through a run, a death, the next run and home to
 * quitting, and checks the state at each stop because the next input depends on it. The funnel
 * test calls it twice on one data folder to compare the analytics events. The autopilot test sends
 * no input of its own and waits for what the pilot brings about.
 */
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.App;

public class WholeAppTests
{
    /// <summary>Intro, title, a run to its death and the run after it, home, and quitting on the back key's question.</summary>
    private static void PlayThrough(AppHost app)
    {
        app.RunUntil(() => app.SceneName == IntroScene.SceneName, "the intro");
        app.ReachTitle();
        Assert.Equal("bgm_main", SoundManager.instance.PlayingMusicClip?.name);

        app.Click("BtnNormal");
        app.RunUntil(() => app.Game?.mSharkPlayer != null, "the run");
        // The player object can exist before the tutorial is on the dialog stack, so a few frames
        // pass before the stack is read.
        app.Step(3);
        Assert.Equal(new[] { nameof(TutorialDialog) }, app.DialogStack);
        app.Tap();
        Assert.True(app.Data.DidStartGame);
        // Read after the run has started, so the next rise of PlayCount marks the end of this run.
        int deaths = app.Data.PlayCount;
        app.RunUntil(() => app.Data.PlayCount > deaths, "the death");
        // The result follows the death; its restart area gives a new run waiting for its first tap.
        app.RunUntil(() => app.DialogStack.Contains(nameof(ResultDialog)), "the result");
        app.Step(20); // the panel pops in
        app.Click("BtnClose");
        // Both conditions are needed: the tutorial's presence shows that the new run is ready, and
        // a cleared DidStartGame shows that it is still waiting for its tap.
        app.RunUntil(() => !app.Data.DidStartGame && app.DialogStack.Contains(nameof(TutorialDialog)), "the next run");

        app.Click("BtnPause");
        // Pause opens on top of the tutorial and does not replace it, so the stack lists both in
        // opening order.
        Assert.Equal(new[] { nameof(TutorialDialog), nameof(PauseDialog) }, app.DialogStack);
        app.Click("BtnHome");
        app.RunUntil(() => app.Title != null, "the title again");
        app.Step(3);
        Assert.Null(Loading.Current);
        Assert.Equal(1f, app.Runtime.Time.timeScale);

        app.Press(Key.Escape);
        app.RunUntil(() => app.Modal?.Tag == TitleScene.TAG_EXIT, "the quit question");
        app.Choose(0);
        Assert.True(app.Runtime.QuitRequested);
    }

    [Fact]
    public void The_whole_app_from_the_intro_to_a_death_and_home_twice_sends_each_funnel_step_once_per_install()
    {
        var folder = AppHost.NewFolder();
        try
        {
            var first = new AppHost(new AppHost.Options { DataFolder = folder });
            PlayThrough(first);
            // The events are read before the host is disposed, and the host is disposed before the
            // second one opens the same folder.
            var events = first.AnalyticsEvents();
            first.Dispose();
            Assert.Equal(new[] { "RunApp", "Lobby", "FirstPlay", "FirstEnd" }, events);

            var second = new AppHost(new AppHost.Options { DataFolder = folder });
            PlayThrough(second);
            // Equal lists of four mean that playing through again on this install added no second
            // copy of a step.
            Assert.Equal(events, second.AnalyticsEvents());
            second.Dispose();
        }
        finally { Directory.Delete(folder, true); }
    }

    [Theory]
    [InlineData(DataManager.GAME_MODE.MODE_HELL, true)]
    [InlineData(DataManager.GAME_MODE.MODE_FANTASY, false)] // closed on a fresh install: the pilot reads why and stays
    public void With_the_pilot_on_a_fresh_install_gets_past_the_permission_dialog_and_plays_the_chosen_mode(DataManager.GAME_MODE mode, bool plays)
    {
        // The pilot and the mode are set before the app starts, so the title already finds both
        // when it appears.
        using var app = new AppHost(new AppHost.Options { BeforeStart = rt => { Autopilot.SetOn(rt, true); DataManager.instance.mGameMode = mode; } });
        app.RunUntil(() => app.Title?.IsPermissionClosed == true, "the permission dialog answered");
        if (plays)
        {
            app.RunUntil(() => app.Data.DidStartGame, "a run");
            Assert.Equal(mode, app.Data.mGameMode);
            return;
        }
        app.RunUntil(() => app.Modal?.Tag == TitleScene.TAG_CONDITION, "the condition message");
        // The pilot gets three seconds to dismiss the message; the title must then still be the
        // scene, with no run started.
        app.RunFor(3);
        Assert.Null(app.Modal);
        Assert.Equal(TitleScene.SceneName, app.SceneName);
    }
}
