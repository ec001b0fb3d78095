using System.Numerics;

namespace Quibbet.Engine;

/// <summary>
/// Turns presses of keys, gamepad buttons and mouse buttons into what they do, by the bindings: a
/// tap is touch 0 at the centre of the screen (flagged fromKey, so no UI button takes it), back puts
/// <see cref="Key.Back"/> down. While a screen or dialog with buttons has the focus
/// (<see cref="UI.FocusNavigator"/>) the arrows, the d-pad and Tab move it and Enter and the tap keys
/// press the focused button instead; back stays back. In one-switch mode every press taps at once,
/// or presses the focused button, and a press that taps and is held for <see cref="HoldForBack"/>
/// seconds is back as well (the tap has already happened); from <see cref="TapLength"/> on it is a
/// hold (<see cref="HoldBegan"/>), so a run can stand still while the player keeps the switch down.
/// A capture takes the next press for the option dialog's binding instead. The window and scripts
/// both come here, so a script's press does what the same key does in the window. Main thread only.
/// </summary>
public sealed class KeyRouter
{
    public const double HoldForBack = 1.0;

    /// <summary>A one-switch press down longer than this is no longer a tap but a hold.</summary>
    public const double TapLength = 0.25;

    private readonly Runtime _runtime;
    private readonly Dictionary<Key, double> _holds = new();
    private readonly HashSet<Key> _onScreen = new(); // held presses that pressed a screen's button: back at a second, no hold of a run
    private readonly List<Key> _fired = new();
    private readonly HashSet<Key> _captured = new();
    private Action<Key>? _capture;
    private bool _shift, _holding;

    /// <summary>A one-switch press that tapped has stayed down past <see cref="TapLength"/> (called before the frame's time is taken).</summary>
    public event Action? HoldBegan;

    /// <summary>That hold is over: released, turned into back, or given up when a screen with buttons took the focus.</summary>
    public event Action? HoldEnded;

    /// <summary>A one-switch hold is under way.</summary>
    public bool Holding => _holding;

    internal KeyRouter(Runtime runtime) { _runtime = runtime; }

    public KeyBindings Bindings { get; } = new();

    /// <summary>True while the next press goes to a capture rather than to the game.</summary>
    public bool Capturing => _capture != null;

    /// <summary>The next press of a key or gamepad button that can be bound goes to <paramref name="onKey"/> and does nothing else.</summary>
    public void BeginCapture(Action<Key> onKey) => _capture = onKey;

    public void CancelCapture() => _capture = null;

    private Vector2 Centre => new(_runtime.Screen.width * 0.5f, _runtime.Screen.height * 0.5f);

    /// <summary>A key, gamepad button or mouse button went down or up at <paramref name="time"/> (real time). The mouse's left button is the pointer already: here it only counts for the one-switch hold.</summary>
    public void Press(Key key, bool down, double time)
    {
        if (key == Key.None || key == Key.Back) return;
        var input = _runtime.Input;
        if (_capture != null && down && !key.IsReserved() && !key.IsMouse())
        {
            var capture = _capture;
            _capture = null;
            _captured.Add(key);
            capture(key);
            return;
        }
        if (!down && _captured.Remove(key)) return; // the release of a captured press is the capture's too

        bool pointer = key.IsMouse();
        if (!pointer) { if (down) input.KeyDown(key, time); else input.KeyUp(key, time); }
        if (key is Key.LeftShift or Key.RightShift) _shift = down;
        var focus = _runtime.UI.Focus;

        if (Bindings.OneSwitch)
        {
            if (key is Key.F11 or Key.F12) return;
            if (down)
            {
                // The mouse points at what it presses; a switch presses what the scan is on.
                bool screen = key == Key.MouseLeft ? focus.Active != null : focus.Takes(key, KeyAction.Tap, oneSwitch: true, _shift, time);
                if (!screen && key != Key.MouseLeft) Tap(time);
                if (screen) _onScreen.Add(key); else _onScreen.Remove(key);
                _holds[key] = time;
            }
            else if (_holds.Remove(key, out var since))
            {
                _onScreen.Remove(key);
                // Released in the frame that would have seen it reach a second: it was held that long.
                if (time - since >= HoldForBack) Back(since + HoldForBack);
                if (_holds.Count == 0) EndHold();
            }
            return;
        }
        if (pointer) return;
        var action = Bindings.ActionOf(key);
        if (down && action != KeyAction.Back && focus.Takes(key, action, oneSwitch: false, _shift, time)) return;
        switch (action)
        {
            case KeyAction.Tap:
                if (down) Tap(time);
                break;
            case KeyAction.Back:
                if (down) input.KeyDown(Key.Back, time); else input.KeyUp(Key.Back, time);
                break;
        }
    }

    private void Tap(double time)
    {
        var c = Centre;
        _runtime.Input.PointerDown(0, c, time, fromKey: true);
        _runtime.Input.PointerUp(0, c, time, fromKey: true);
    }

    /// <summary>
    /// Before each frame's input snapshot (and before its time is taken): a one-switch press held past
    /// a tap is a hold, and held long enough it is back, at the moment it became so. A screen with
    /// buttons that took the focus meanwhile ends a hold that tapped the run: the press was the run's,
    /// not the screen's. A press that pressed a screen's button is back at a second too, but never
    /// holds a run still.
    /// </summary>
    internal void Poll(double frameEndReal)
    {
        if (_holds.Count == 0) return;
        if (!Bindings.OneSwitch)
        {
            // One switch went off under the press (its own button): the keys are keys again, no hold.
            _holds.Clear();
            _onScreen.Clear();
            EndHold();
            return;
        }
        if (_runtime.UI.Focus.Active != null)
        {
            foreach (var key in _holds.Keys) if (!_onScreen.Contains(key)) _fired.Add(key);
            foreach (var key in _fired) _holds.Remove(key);
            _fired.Clear();
            EndHold();
        }
        bool pastTap = false;
        foreach (var (key, since) in _holds)
        {
            if (frameEndReal - since >= TapLength && !_onScreen.Contains(key)) pastTap = true;
            if (frameEndReal - since < HoldForBack) continue;
            Back(since + HoldForBack);
            _fired.Add(key);
        }
        // One back per hold; the key stays held (the run stays still) until it is let go.
        foreach (var key in _fired) _holds[key] = double.PositiveInfinity;
        _fired.Clear();
        if (pastTap && !_holding)
        {
            _holding = true;
            HoldBegan?.Invoke();
        }
    }

    private void Back(double at)
    {
        _runtime.Input.KeyDown(Key.Back, at);
        _runtime.Input.KeyUp(Key.Back, at);
    }

    private void EndHold()
    {
        if (!_holding) return;
        _holding = false;
        HoldEnded?.Invoke();
    }

    /// <summary>Focus lost: nothing is held any more.</summary>
    internal void ReleaseAll()
    {
        _holds.Clear();
        _onScreen.Clear();
        _captured.Clear();
        _shift = false;
        EndHold();
    }
}
