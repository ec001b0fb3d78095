using Quibbet.Engine;

namespace Quibbet.Game.Play;

// One switch in a run: a press taps at once; kept down past a tap it holds the run still (the stroke
// it gave stays), and at a second it is back, which pauses. Letting go before that plays on. The
// still frames are recorded as frames of no time, so a replay of the run comes out the same.
public sealed partial class GameScene
{
    private bool _heldBySwitch;
    private Action? _onHoldBegan, _onHoldEnded;

    /// <summary>The run stands still while a one-switch press is held.</summary>
    public bool IsHeldBySwitch => _heldBySwitch;

    private void ListenToSwitchHolds()
    {
        var keys = sceneObject.Runtime.Keys;
        keys.HoldBegan += _onHoldBegan ??= OnSwitchHoldBegan;
        keys.HoldEnded += _onHoldEnded ??= OnSwitchHoldEnded;
    }

    private void StopListeningToSwitchHolds()
    {
        var keys = sceneObject.Runtime.Keys;
        if (_onHoldBegan != null) keys.HoldBegan -= _onHoldBegan;
        if (_onHoldEnded != null) keys.HoldEnded -= _onHoldEnded;
    }

    // Before the frame's time is taken: this frame already stands still.
    private void OnSwitchHoldBegan()
    {
        if (IsDestroyed || IsReplaying || IsCountingDown || !IsPlaying() || Time.timeScale == 0) return;
        _heldBySwitch = true;
        Time.timeScale = 0;
    }

    private void OnSwitchHoldEnded()
    {
        if (!_heldBySwitch) return;
        _heldBySwitch = false;
        // The hold became a pause: the pause dialog has the run now.
        if (IsDestroyed || isPaused) return;
        Time.timeScale = 1;
    }
}
