using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Frontend;

/// <summary>
/// A press means what the player meant: the rest of a double-click does not act on the screen or
/// dialog the first click opened, a click and the back key in one frame act once, and the revive
/// offer's seconds run only while the player can take it.
/// </summary>
public class PressIntentTests
{
    /// <summary>Clicks <paramref name="name"/>, then presses again at the same point <paramref name="gap"/> seconds after, as a double-click does.</summary>
    private static void DoubleClick(HeadlessHost host, string name, double gap, Func<bool>? openedBeforeSecond = null)
    {
        var input = host.Runtime.Input;
        double first = host.Runtime.Time.realtimeSinceStartup;
        Assert.True(host.Input.Click(name));
        host.RunFrames(2);
        Vector2 at = input.mousePosition;
        while (host.Runtime.Time.realtimeSinceStartup < first + gap) host.Step();
        if (openedBeforeSecond != null) Assert.True(openedBeforeSecond(), "what the first click opened is not up before the second");
        double now = host.Runtime.Time.realtimeSinceStartup;
        input.PointerDown(0, at, now);
        input.PointerUp(0, at, now);
        host.RunFrames(3);
    }

    [Fact]
    public void A_double_click_on_a_mode_opens_the_run_at_its_tutorial_and_a_later_tap_starts_it()
    {
        using var app = new AppHost(new AppHost.Options { SkipIntro = true });
        app.ReachTitle();
        DoubleClick(app.Host, "BtnNormal", 0.2, () => app.Game?.mSharkPlayer != null);
        app.Step(10);
        Assert.Equal(GameSceneDefinition.SceneName, app.SceneName);
        Assert.Equal(["TutorialDialog"], app.DialogStack);
        Assert.False(app.Data.DidStartGame);

        app.Tap(); // a deliberate tap, once the guard is over
        Assert.True(app.Data.DidStartGame);
        Assert.Empty(app.DialogStack);
    }

    [Fact]
    public void A_double_click_on_the_gear_leaves_the_options_open_and_a_later_click_on_the_veil_closes_them()
    {
        using var app = new AppHost(new AppHost.Options { SkipIntro = true });
        app.ReachTitle();
        DoubleClick(app.Host, "BtnOption", 0.15);
        Assert.Equal(["OptionDialog"], app.DialogStack);

        app.RunFor(InputState.OpeningGuard);
        app.Host.Input.TapAt(0, -600); // the veil, below the panel
        app.Step(3);
        Assert.Empty(app.DialogStack);
    }

    /// <summary>The guard is the input's, so keys keep to it as clicks do: a second Escape right after the one that paused does not continue.</summary>
    [Fact]
    public void A_second_back_press_right_after_the_one_that_paused_does_not_continue_and_one_after_the_guard_does()
    {
        using var play = PlayHost.Start();
        play.TapAndStep();
        var input = play.Host.Input;
        input.Press(Key.Escape);
        play.Step(6); // 0.1 s
        input.Press(Key.Escape);
        play.Step(3);
        Assert.Equal(["PauseDialog"], play.DialogStack);
        Assert.True(play.Scene.isPaused);

        play.RunFor(0.25);
        input.Press(Key.Escape);
        play.Step(3);
        Assert.Empty(play.DialogStack);
        Assert.True(play.Scene.IsCountingDown);
    }

    /// <summary>
    /// On the result, Escape and a click in the same frame act once, as the earlier of them: Escape
    /// first restarts (the click is dropped); the click first does what its button does, and the
    /// Escape is dropped (home used to also restart the run behind the title's load).
    /// </summary>
    [Theory]
    [InlineData("BtnHome", true)]
    [InlineData("BtnHome", false)]
    [InlineData("BtnRevive", true)]
    [InlineData("BtnRevive", false)]
    public void Escape_and_a_click_in_one_frame_on_the_result_act_once_as_the_first(string button, bool escapeFirst)
    {
        using var play = PlayHost.Start(device: PlayHost.Ads());
        play.TapAndStep();
        play.Shark.addPoint(12); // a revive is offered
        play.KillWithWall();
        play.WaitForResult();
        play.RunFor(0.5);
        int deaths = play.Data.PlayCount;

        double t = play.Runtime.Time.realtimeSinceStartup;
        Assert.True(play.Host.Input.Click(button, t));
        play.Step(); // the press; its release comes with the Escape in the next frame
        play.Host.Input.Press(Key.Escape, escapeFirst ? t - 0.005 : t + 0.005);
        play.Step();

        bool restarted = play.DialogStack.Contains("TutorialDialog");
        Assert.Equal(escapeFirst, restarted);
        if (escapeFirst)
        {
            Assert.Equal(GameSceneDefinition.SceneName, play.Runtime.Scenes.ActiveScene.name);
            Assert.False(play.Scene.reservedShowAd);
            Assert.Equal(0, play.Scene.mScore.Value);
            play.Step(5);
            Assert.Equal(GameSceneDefinition.SceneName, play.Runtime.Scenes.ActiveScene.name); // no home behind it
        }
        else if (button == "BtnHome")
        {
            Assert.True(play.RunUntil(() => play.Runtime.Scenes.ActiveScene.name == TitleScene.SceneName, 2));
        }
        else
        {
            Assert.True(play.Scene.reservedShowAd); // the rewarded video is asked for
            Assert.Equal(12, play.Scene.mScore.Value);
        }
        Assert.Equal(deaths, play.Data.PlayCount);
    }

    private static ResultDialog ResultOfAScoreOf12(PlayHost play)
    {
        play.TapAndStep();
        play.Shark.addPoint(12);
        play.KillWithWall();
        var result = play.WaitForResult();
        Assert.True(result.IsReviveOffered);
        return result;
    }

    [Fact]
    public void The_revive_offer_holds_while_the_window_is_away_and_runs_its_four_seconds_while_the_player_is_here()
    {
        using var play = PlayHost.Start(device: PlayHost.Ads());
        var result = ResultOfAScoreOf12(play);
        play.RunFor(1);
        play.Host.Focus(false);
        play.RunFor(10);
        Assert.True(result.IsReviveOffered);
        play.Host.Focus(true);
        play.RunFor(ResultDialog.REVIVE_ANI_DURATION - 1 - 0.2);
        Assert.True(result.IsReviveOffered);
        play.RunFor(0.4);
        Assert.False(result.IsReviveOffered);
    }

    /// <summary>The fifth death's review request comes over the result: reading it used to cost the revive.</summary>
    [Fact]
    public void The_revive_offer_holds_while_the_review_request_is_over_the_result()
    {
        using var play = PlayHost.Start(device: PlayHost.Ads());
        play.Data.PlayCount = GameScene.SHOW_REVIEW_PLAYCOUNT - 1;
        var result = ResultOfAScoreOf12(play);
        Assert.True(play.RunUntil(() => play.Modal is { Kind: "msgbox", Tag: GameScene.TAG_ALERT_REVIEW }, 2));
        play.RunFor(10);
        Assert.True(result.IsReviveOffered);
        play.Modal!.Choose(0); // not now
        play.RunFor(ResultDialog.REVIVE_ANI_DURATION - 0.2);
        Assert.True(result.IsReviveOffered);
        play.RunFor(0.4);
        Assert.False(result.IsReviveOffered);
    }
}
