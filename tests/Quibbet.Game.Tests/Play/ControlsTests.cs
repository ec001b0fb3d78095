/*
 * Checks how remapped keys and one-switch play turn into taps and back presses. Each test changes
 * the key bindings of a fresh session, sends raw presses or holds, steps two frames and reads the
 * result from the started flag, the count of jump sounds or the stack of open dialogs.
 */
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Play;

public class ControlsTests
{
    [Fact]
    public void A_remapped_key_taps_and_the_old_one_no_longer_does()
    {
        using var play = PlayHost.Start();
        play.Runtime.Keys.Bindings.Bind(KeyAction.Tap, Key.K);

        play.Press(Key.Space);
        play.Step(2);
        Assert.False(play.Data.DidStartGame);

        play.Press(Key.K);
        play.Step(2);
        Assert.True(play.Data.DidStartGame);
        Assert.Equal(1, play.EffectsPlayed("jump"));
        play.Press(Key.PadSouth); // the gamepad's tap was left alone
        play.Step(2);
        Assert.Equal(2, play.EffectsPlayed("jump"));
    }

    [Fact]
    public void A_key_bound_to_back_pauses_the_run_and_Escape_still_does()
    {
        using var play = PlayHost.Start();
        play.Runtime.Keys.Bindings.Bind(KeyAction.Back, Key.B);
        play.TapAndStep();
        play.Press(Key.B);
        play.Step(2);
        Assert.Equal(new[] { "PauseDialog" }, play.DialogStack);
        // Back closes the pause dialog when it is already open, so an empty stack proves that
        // Escape was still heard.
        play.Press(Key.Escape);
        play.Step(2);
        Assert.Empty(play.DialogStack);
    }

    [Fact]
    public void One_switch_a_short_press_taps_and_a_long_one_is_back_after_its_tap()
    {
        using var play = PlayHost.Start();
        play.Runtime.Keys.Bindings.OneSwitch = true;

        play.Press(Key.Escape); // every key taps, Escape included
        play.Step(2);
        Assert.True(play.Data.DidStartGame);
        Assert.Empty(play.DialogStack);
        Assert.Equal(1, play.EffectsPlayed("jump"));

        play.Host.Input.Hold(Key.X, true);
        play.Step(2);
        Assert.Equal(2, play.EffectsPlayed("jump")); // the stroke came at the press
        // Two frames and 0.8 s make about 0.83 s of holding, too short for back; the next 0.3 s
        // bring it to about 1.13 s.
        play.RunFor(0.8);
        Assert.Empty(play.DialogStack);
        play.RunFor(0.3);
        Assert.Equal(new[] { "PauseDialog" }, play.DialogStack); // held a second: back
        play.RunFor(1.5);
        Assert.Equal(new[] { "PauseDialog" }, play.DialogStack); // one back per hold
        // Letting go must be neither a tap nor a second back, so the dialog stays open.
        play.Host.Input.Hold(Key.X, false);
        play.Step(2);
        Assert.Equal(new[] { "PauseDialog" }, play.DialogStack);
    }
}
