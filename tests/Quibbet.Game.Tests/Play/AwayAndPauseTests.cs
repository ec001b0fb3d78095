/*
 * Sends pauses, lost focus and minimising into a game and reads the dialog stack, the time scale,
 * the music and the shark's position. A pause opens its dialog and sets the time scale to 0;
 * continuing closes the dialog and starts a countdown, and only its end gives time and music back.
 * Most tests begin with Playing, which has already made the first tap. Window events go in through
 * the host and are followed by stepped frames before their effect is read.
 */
using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Play;

/// <summary>Pausing, and what leaving the window does to a run: nothing dies while the player is away.</summary>
public class AwayAndPauseTests
{
    /// <summary>
    /// The run is already under way when this returns, and the caller has to dispose the host.
    /// </summary>
    private static PlayHost Playing()
    {
        var play = PlayHost.Start();
        play.TapAndStep();
        return play;
    }

    [Fact]
    public void The_pause_holds_the_music_and_continuing_resumes_it()
    {
        using var play = Playing();
        var sound = SoundManager.instance;
        Assert.True(sound.isBGPlaying());
        play.Click("BtnPause");
        play.Step(2);
        Assert.False(sound.isBGPlaying());
        play.Click("BtnPlay");
        play.Step(2);
        Assert.False(sound.isBGPlaying()); // the 3-2-1 first
        // The count takes about three seconds; the limit leaves it half a second to spare.
        Assert.True(play.RunUntil(() => sound.isBGPlaying(), 3.5));
    }

    [Fact]
    public void Focus_lost_in_play_opens_the_pause_dialog_and_nothing_moves_until_the_player_continues()
    {
        using var play = Playing();
        play.Host.Focus(false);
        play.Step();
        Assert.Equal(["PauseDialog"], play.DialogStack);
        Assert.Equal(0f, play.Runtime.Time.timeScale);
        Assert.False(SoundManager.instance.isBGPlaying());
        // Taken once the pause has set in, so the position can be compared exactly after six more
        // seconds.
        var y = play.SharkPosition.Y;
        play.RunFor(5);
        play.Host.Focus(true);
        play.RunFor(1);
        Assert.Equal(y, play.SharkPosition.Y);
        Assert.False(play.Shark.isDead.Value);
        Assert.Equal(["PauseDialog"], play.DialogStack); // coming back does not continue by itself
    }

    [Fact]
    public void Focus_lost_before_the_first_tap_or_over_an_open_dialog_opens_nothing()
    {
        // Without a tap the tutorial is still open and no run has begun, so there is nothing to
        // pause and time keeps its normal scale.
        using var ready = PlayHost.Start();
        ready.Host.Focus(false);
        ready.Step(2);
        Assert.Equal(["TutorialDialog"], ready.DialogStack);
        Assert.Equal(1f, ready.Runtime.Time.timeScale);

        using var paused = Playing();
        paused.Click("BtnPause");
        paused.Step(2);
        paused.Host.Focus(false);
        paused.Step(2);
        // Still one entry: losing focus does not stack a second pause on the open one.
        Assert.Equal(["PauseDialog"], paused.DialogStack);
    }

    /// <summary>
    /// Continuing (its button or the back key) from any pause (leaving the window, the pause button,
    /// the back key) counts 3-2-1 with game time held and taps dropped: a pause by Escape used to
    /// resume at once, and the shark fell before the hand was back.
    /// </summary>
    [Theory]
    [InlineData("focus", false)]
    [InlineData("focus", true)]
    [InlineData("button", false)]
    [InlineData("back", false)]
    [InlineData("back", true)]
    public void Continuing_from_a_pause_counts_down_before_the_shark_moves(string pausedBy, bool byBackKey)
    {
        using var play = Playing();
        switch (pausedBy)
        {
            // Focus comes back before the player continues, because losing it during the count
            // would open the pause again.
            case "focus": play.Host.Focus(false); play.Step(); play.Host.Focus(true); break;
            case "button": play.Click("BtnPause"); play.Step(2); break;
            default: play.Press(Key.Escape); play.Step(2); break;
        }
        Assert.Equal(["PauseDialog"], play.DialogStack);
        // Escape works both ways: the first press opens the pause and the next one continues from
        // it.
        if (byBackKey) play.Press(Key.Escape); else play.Click("BtnPlay");
        play.Step(2);
        Assert.Empty(play.DialogStack);
        var count = play.Scene.mCountdown!;
        // Position and jump count are taken after the dialog has closed, so what follows measures
        // the countdown alone.
        var y = play.SharkPosition.Y;
        int jumps = play.EffectsPlayed("jump");

        var seen = new List<string>();
        while (play.Scene.IsCountingDown)
        {
            // A text is noted only while the label shows and only when it differs from the last
            // one, so a number that stands for many frames gives one entry.
            if (count.sceneObject.activeInHierarchy && (seen.Count == 0 || seen[^1] != count.text)) seen.Add(count.text);
            Assert.Equal(0f, play.Runtime.Time.timeScale);
            Assert.Equal(y, play.SharkPosition.Y);
            // One tap in each frame of the count. If taps were saved up instead of dropped, the
            // jump count checked after the loop would have risen.
            play.Tap();
            play.Step();
        }
        Assert.Equal(["3", "2", "1"], seen);
        Assert.Equal(jumps, play.EffectsPlayed("jump")); // taps during the count are dropped
        Assert.False(count.sceneObject.activeInHierarchy);
        Assert.Equal(1f, play.Runtime.Time.timeScale);
        Assert.True(SoundManager.instance.isBGPlaying());
        // Two frames with time running again are enough for the shark to move, which shows that it
        // was the count that held it.
        play.Step(2);
        Assert.NotEqual(y, play.SharkPosition.Y);
    }

    [Fact]
    public void Focus_lost_during_the_count_reopens_the_pause_and_continuing_counts_again()
    {
        using var play = Playing();
        play.Host.Focus(false);
        play.Step();
        play.Host.Focus(true);
        play.Click("BtnPlay");
        // About half way through the count, so the "3" seen at the end can only come from a new
        // count, not from the old one going on.
        play.RunFor(1.5);
        Assert.True(play.Scene.IsCountingDown);

        play.Host.Focus(false);
        play.Step();
        Assert.Equal(["PauseDialog"], play.DialogStack);
        Assert.False(play.Scene.IsCountingDown);
        Assert.False(play.Scene.mCountdown!.sceneObject.activeInHierarchy);

        play.Host.Focus(true);
        play.Click("BtnPlay");
        play.Step(2);
        Assert.True(play.Scene.IsCountingDown);
        Assert.Equal("3", play.Scene.mCountdown.text);
    }

    [Fact]
    public void Minimised_every_clock_holds_and_the_run_goes_on_where_it_was()
    {
        using var play = Playing();
        play.RunFor(1); // the first wave is out
        var wall = play.Active<WallObject>().First();
        // Both clocks are in the snapshot. The unscaled one must hold as well, so the time scale
        // alone is not what stops the game here.
        var before = (play.SharkPosition, wall.transform.localPosition, play.Runtime.Time.time, play.Runtime.Time.unscaledTime, play.Shark.vy);
        play.Host.Minimize();
        play.RunFor(30);
        Assert.Equal(before, (play.SharkPosition, wall.transform.localPosition, play.Runtime.Time.time, play.Runtime.Time.unscaledTime, play.Shark.vy));
        play.Host.Restore();
        play.Step();
        // Unlike lost focus, minimising opens no pause, and the wall moves again in the first
        // frame after the restore.
        Assert.Empty(play.DialogStack);
        Assert.NotEqual(before.Item2, wall.transform.localPosition);
    }

    /// <summary>The reproduction: leaving the window for two seconds mid-run used to let the shark die unseen.</summary>
    [Fact]
    public void A_script_that_leaves_the_window_mid_run_finds_the_run_paused_and_the_shark_alive()
    {
        using var play = PlayHost.Start();
        double t = play.Runtime.Time.realtimeSinceStartup; // a script counts from launch; the boot came first
        // Invariant formatting keeps the decimal point a dot whatever the machine's culture, as
        // the script's numbers need.
        play.Host.RunScript(ScriptParser.Parse(FormattableString.Invariant($"at {t + 0.5} tap\nat {t + 0.7} focus lost\nat {t + 2.5} focus gained\nat {t + 3} tap\n")));
        // Ends about two seconds after t, before the script gives the focus back at 2.5, so the
        // checks below see the game while the player is still away.
        play.RunFor(2);
        Assert.Equal(0, play.Data.PlayCount);
        Assert.False(play.Shark.isDead.Value);
        Assert.Equal(["PauseDialog"], play.DialogStack);
    }

    [Fact]
    public void In_the_grace_after_a_revive_the_grace_timer_holds_while_the_player_is_away()
    {
        using var play = Playing();
        play.KillWithWall();
        // A revive follows a finished death: the shark has to lie on the land and the result menu
        // has to exist before the continue is called.
        Assert.True(play.RunUntil(() => play.Shark.isOnLand.Value, 3));
        Assert.True(play.RunUntil(() => play.Scene.mResultMenu != null, 3));
        play.Scene.gameRestart(true); // the revive's continue
        Assert.True(play.Shark.IsInvincible);

        play.Host.Focus(false);
        // Five seconds are longer than the whole grace. A timer that ran on would have started the
        // game by now.
        play.RunFor(5);
        Assert.False(play.Data.DidStartGame);
        Assert.DoesNotContain("PauseDialog", play.DialogStack);

        play.Host.Focus(true);
        // 2.9 s and then 0.2 s more put the end of the grace between the two checks, close to
        // three seconds of presence.
        play.RunFor(2.9);
        Assert.False(play.Data.DidStartGame);
        play.RunFor(0.2);
        Assert.True(play.Data.DidStartGame); // the grace ran its three seconds while the player was here
    }
}
