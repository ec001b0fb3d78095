/*
 * Each test starts its own PlayHost, drives it with taps, clicks or keys, moves it on with Step,
 * RunFor or RunUntil, and reads the result back from the scene, the saved data, the dialog stack
 * and the counts of sounds played. Input needs a step after it before its effect is checked. The
 * count of "jump" sounds stands for the number of strokes, and the count of "sound_014" for the
 * friend's visits. The host lives for one test only and is disposed at its end, so no score or
 * pause carries over.
 */
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Play;

/// <summary>The touch pipeline, the start of a run, pause and the back key.</summary>
public class TouchAndStartTests
{
    [Fact]
    public void A_touch_on_the_pause_button_pauses_before_the_first_tap_and_neither_starts_nor_strokes()
    {
        using var play = PlayHost.Start();
        Assert.Contains("TutorialDialog", play.DialogStack);
        // The height is taken before the pause, while the run still waits for its first tap. The
        // comparison at the end is exact, so even a slight drift during the paused second fails.
        var y = play.SharkPosition.Y;

        Assert.True(play.Click("BtnPause"));
        play.Step(2);

        Assert.False(play.Data.DidStartGame);
        Assert.Equal(0, play.EffectsPlayed("jump"));
        // Only the last entry is compared, because the tutorial was open before the click and may
        // still lie beneath the pause dialog.
        Assert.Equal("PauseDialog", play.DialogStack[^1]);
        Assert.True(play.Scene.isPaused);
        Assert.Equal(0f, play.Runtime.Time.timeScale);
        play.RunFor(1);
        Assert.Equal(y, play.SharkPosition.Y);
    }

    [Fact]
    public void The_first_tap_starts_the_run_strokes_once_with_one_jump_sound_and_the_tutorial_goes()
    {
        using var play = PlayHost.Start();
        play.TapAndStep();

        Assert.True(play.Data.DidStartGame);
        Assert.Equal(1, play.EffectsPlayed("jump"));
        Assert.DoesNotContain("TutorialDialog", play.DialogStack);
        Assert.True(play.Shark.vy > 0, "the starting tap is also the first stroke");
        // FirstOrDefault gives null when no key starts with "bgm", so this fails both for another
        // tune and for no music at all.
        Assert.Equal("bgm1", play.Runtime.Audio.StartCounts.Keys.FirstOrDefault(k => k.StartsWith("bgm")));
    }

    [Fact]
    public void A_second_finger_going_down_is_not_a_tap()
    {
        using var play = PlayHost.Start();
        var input = play.Runtime.Input;
        var centre = new System.Numerics.Vector2(360, 640);
        // The two presses use pointer ids 0 and 1 at the same spot, with a step between them, so
        // the second arrives while the first is still held.
        input.PointerDown(0, centre, 0, fromKey: true);
        play.Step();
        input.PointerDown(1, centre, 0, fromKey: true);
        play.Step();
        input.PointerUp(1, centre, 0, fromKey: true);
        input.PointerUp(0, centre, 0, fromKey: true);
        play.Step(2);
        // The one jump belongs to the first finger. A second finger counted as a tap would make it
        // 2.
        Assert.Equal(1, play.EffectsPlayed("jump"));
    }

    [Fact]
    public void Taps_during_the_crash_fall_do_nothing_and_after_it_a_fresh_run_waits_for_its_tap()
    {
        using var play = PlayHost.Start();
        play.TapAndStep();
        play.KillWithWall();
        Assert.True(play.Shark.isDead.Value);
        // The count is read after the death, so it includes the strokes of the run and any later
        // rise must come from the taps below.
        int jumps = play.EffectsPlayed("jump");

        play.TapAndStep();
        play.RunFor(0.2);
        play.TapAndStep();
        Assert.Equal(jumps, play.EffectsPlayed("jump"));
        Assert.False(play.Data.DidStartGame);

        play.RestartFromResult();
        Assert.False(play.Shark.isDead.Value);
        Assert.Contains("TutorialDialog", play.DialogStack);
        // The one death has been counted, and the restart itself adds nothing to the play count.
        Assert.Equal(1, play.Data.PlayCount);
        play.TapAndStep();
        Assert.True(play.Data.DidStartGame);
    }

    [Fact]
    public void Pause_and_back_do_nothing_while_the_shark_is_dead()
    {
        using var play = PlayHost.Start();
        play.TapAndStep();
        play.KillWithWall();
        // The handler is called directly rather than through a click, so the refusal must lie in
        // the handler itself. The Escape press then tries the other way into a pause.
        play.Scene.OnBtnPause();
        play.Press(Key.Escape);
        play.Step(2);
        Assert.False(play.Scene.isPaused);
        Assert.DoesNotContain("PauseDialog", play.DialogStack);
    }

    [Fact]
    public void One_back_press_closes_the_tutorial_without_pausing_and_the_next_one_pauses()
    {
        using var play = PlayHost.Start();
        play.Press(Key.Escape);
        play.Step(2);
        Assert.Empty(play.DialogStack);
        Assert.False(play.Scene.isPaused);

        // With the stack now empty, the same key no longer has a dialog to close and pauses the
        // run instead.
        play.Press(Key.Escape);
        play.Step(2);
        Assert.Equal(new[] { "PauseDialog" }, play.DialogStack);

        play.Press(Key.Escape); // the pause dialog handles it: the run resumes after the count
        play.Step(2);
        Assert.Empty(play.DialogStack);
        // Closing the dialog does not end the pause: the stack is empty while the countdown runs,
        // and isPaused must turn false within the 3.5 allowed below.
        Assert.True(play.Scene.IsCountingDown);
        Assert.True(play.RunUntil(() => !play.Scene.isPaused, 3.5));
        Assert.Equal(1f, play.Runtime.Time.timeScale);
    }

    [Fact]
    public void Pausing_holds_the_shark_the_walls_the_spawning_and_the_ramp()
    {
        using var play = PlayHost.Start();
        play.TapAndStep();
        play.RunFor(0.9);
        var shark = play.SharkPosition;
        // ToArray takes the positions now. A lazy query would be evaluated only at the comparison,
        // after the pause, and would then equal itself whatever had moved.
        var walls = play.Active<WallObject>().Select(w => w.transform.localPosition.X).ToArray();
        int gravity = play.Scene.mGravity.Value;
        // Without a wall on the field the later comparison would match two empty arrays and prove
        // nothing.
        Assert.NotEmpty(walls);

        play.Scene.OnBtnPause();
        play.RunFor(10);

        Assert.Equal(shark, play.SharkPosition);
        // Comparing whole arrays covers spawning as well as movement, since one more wall would
        // make the lengths differ.
        Assert.Equal(walls, play.Active<WallObject>().Select(w => w.transform.localPosition.X).ToArray());
        Assert.Equal(gravity, play.Scene.mGravity.Value);
    }

    [Theory]
    [InlineData(DataManager.GAME_MODE.MODE_NORMAL, 10)]
    [InlineData(DataManager.GAME_MODE.MODE_FANTASY, 10)]
    [InlineData(DataManager.GAME_MODE.MODE_HELL, 5)]
    public void The_friend_comes_at_every_multiple_of_its_score_and_never_at_zero(DataManager.GAME_MODE mode, int every)
    {
        using var play = PlayHost.Start(mode);
        play.TapAndStep();
        play.Shark.setInvincible(true, 100); // hangs still, nothing kills it
        var visits = new List<int>();
        // Three full periods are played one point at a time. With every = 5 the scores run from 1
        // to 15 and the visits must be 5, 10 and 15.
        for (int score = 1; score <= 3 * every; score++)
        {
            // The sound's total only grows, so a visit is recognised by its rise across one point
            // and one step, and is noted under the score that caused it.
            int before = play.EffectsPlayed("sound_014");
            play.Shark.addPoint(1);
            play.Step();
            if (play.EffectsPlayed("sound_014") > before) visits.Add(score);
        }
        Assert.Equal(new[] { every, 2 * every, 3 * every }, visits);
    }

    [Fact]
    public void The_best_title_switches_once_at_the_first_score_above_the_best_and_a_restart_switches_it_back()
    {
        using var play = PlayHost.Start();
        play.Data.setBestScore(2);
        // The best score is changed after the scene has started, so the label has to be refreshed
        // before it shows "2".
        play.Scene.RefreshBestScoreText();
        var label = play.Scene.mBestScoreLabel!;
        var title = play.Scene.mMyBest!;
        Assert.Equal("2", label.text);
        Assert.Equal("text_top", title.sprite!.name);

        play.TapAndStep();
        play.Shark.setInvincible(true, 100);
        // Two points only equal the best of 2, so the old label must stay. The third point makes
        // 3, the first score above it, and the switch shows without a step in between.
        play.Shark.addPoint(1);
        play.Shark.addPoint(1);
        Assert.True(label.sceneObject.activeSelf);
        play.Shark.addPoint(1);
        Assert.Equal("text_newtop", title.sprite!.name);
        Assert.False(label.sceneObject.activeSelf);
        Assert.True(play.Scene.hasSetBestRecord);

        play.Scene.gameRestart(false);
        Assert.Equal("text_top", title.sprite!.name);
        Assert.True(label.sceneObject.activeSelf);
        Assert.Equal("0", play.Scene.mScoreLabel!.text);
    }

    [Theory]
    [InlineData(DataManager.GAME_MODE.MODE_NORMAL, 0)]
    [InlineData(DataManager.GAME_MODE.MODE_HELL, 1)]
    [InlineData(DataManager.GAME_MODE.MODE_FANTASY, 1)]
    public void Club_light_and_mirror_ball_come_once_in_hell_and_space_fantasy_and_stay_through_restarts(DataManager.GAME_MODE mode, int expected)
    {
        using var play = PlayHost.Start(mode);
        // A restart straight after the start would show a second copy as a count of 2 and a lost
        // one as 0.
        play.Scene.gameRestart(false);
        play.Step();
        int Count(string name) => play.Runtime.Scenes.FindObjectsOfType<Transform>(false).Count(t => t.name == name);
        Assert.Equal(expected, Count("clublight"));
        Assert.Equal(expected, Count("MirrorBall"));
    }
}
