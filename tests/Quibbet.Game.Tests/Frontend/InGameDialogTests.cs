/*
 * Drives the pause and tutorial dialogs in the running game scene with the back key, clicks and
 * taps. Each test starts its own PlayHost, which opens with the tutorial on the stack, gives one
 * input, steps the host so that it takes effect, and then compares the dialog stack with the pause
 * state or the time scale. Resuming is waited for with a time limit, because the run does not go
 * on at once.
 */
using Quibbet.Engine;
using Quibbet.Game;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Frontend;

/// <summary>The dialogs in the real game scene, driven as a player would.</summary>
public class InGameDialogTests
{
    [Fact]
    public void Back_closes_the_tutorial_then_pauses_then_resumes_one_step_per_press()
    {
        using var play = PlayHost.Start();
        Assert.Equal(new[] { "TutorialDialog" }, play.DialogStack);

        play.Press(Key.Escape);
        play.Step(2);
        Assert.Empty(play.DialogStack);
        Assert.False(play.Scene.isPaused);

        play.Press(Key.Escape);
        play.Step(2);
        Assert.Equal(new[] { "PauseDialog" }, play.DialogStack);
        Assert.Equal(0f, play.Runtime.Time.timeScale);

        play.Press(Key.Escape);
        play.Step(2);
        Assert.Empty(play.DialogStack);
        Assert.True(play.Scene.IsCountingDown);
        // Closing the pause dialog only starts a countdown; the time scale is back at 1 when that
        // ends, within 3.5 seconds.
        Assert.True(play.RunUntil(() => play.Runtime.Time.timeScale == 1f, 3.5));
    }

    [Fact]
    public void The_pause_button_is_reachable_over_the_tutorial_and_the_veil_of_the_pause_dialog_continues_the_run()
    {
        using var play = PlayHost.Start();
        Assert.True(play.Click("BtnPause"));
        play.Step(2);
        Assert.Equal(new[] { "TutorialDialog", "PauseDialog" }, play.DialogStack);
        Assert.True(play.Scene.isPaused);

        play.TapAt(0, -500); // on the veil, away from the panel
        play.Step(2);
        Assert.Equal(new[] { "TutorialDialog" }, play.DialogStack);
        Assert.True(play.RunUntil(() => !play.Scene.isPaused, 3.5));
        Assert.Equal(0, play.EffectsPlayed("jump")); // a touch while paused is no stroke
    }

    [Fact]
    public void Home_in_the_pause_dialog_goes_to_the_title_with_an_empty_stack_and_game_time_running()
    {
        using var play = PlayHost.Start();
        play.Click("BtnPause");
        play.Step(2);
        var before = play.Scene;
        Assert.True(play.Click("BtnHome"));
        // The local is never reassigned, so this turns true only through the type's own ==
        // operator, which reports a destroyed scene as null. An "is null" test would wait in vain.
        Assert.True(play.RunUntil(() => before == null, 2));
        Assert.True(play.RunUntil(() => play.Runtime.Scenes.ActiveScene.name == "TitleScene", 2));
        play.Step(3); // the permission dialog's fallback reports closed
        Assert.Equal(1f, play.Runtime.Time.timeScale);
        Assert.Empty(play.DialogStack);
    }
}
