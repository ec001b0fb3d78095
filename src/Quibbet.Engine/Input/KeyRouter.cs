using System.Numerics;

namespace Quibbet.Engine;

/// <summary>
/// Turns presses of keys, gamepad buttons and mouse buttons into what they do, by the bindings: a
/// tap is touch 0 at the centre of the screen (flagged fromKey, so no UI button takes it), back puts
/// <see cref="Key.Back"/> down. In one-switch mode every press taps at once and a press held for
/// <see cref="HoldForBack"/> seconds is back as well (the tap has already happened). A capture takes
/// the next press for the option dialog's binding instead. The window and scripts both come here,
/// so a script's press does what the same key does in the window. Main thread only.
/// </summary>
public sealed class KeyRouter
{
    public const double HoldForBack = 1.0;

    private readonly Runtime _runtime;
    private readonly Dictionary<Key, double> _holds = new();
    private readonly List<Key> _fired = new();
    private readonly HashSet<Key> _captured = new();
    private Action<Key>? _capture;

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

        if (Bindings.OneSwitch)
        {
            if (key is Key.F11 or Key.F12) return;
            if (down)
            {
                if (key != Key.MouseLeft) Tap(time);
                _holds[key] = time;
            }
            else _holds.Remove(key);
            return;
        }
        if (pointer) return;
        switch (Bindings.ActionOf(key))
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

    /// <summary>Before each frame's input snapshot: a one-switch press held long enough is back, at the moment it became so.</summary>
    internal void Poll(double frameEndReal)
    {
        if (_holds.Count == 0) return;
        foreach (var (key, since) in _holds)
        {
            if (frameEndReal - since < HoldForBack) continue;
            double at = since + HoldForBack;
            _runtime.Input.KeyDown(Key.Back, at);
            _runtime.Input.KeyUp(Key.Back, at);
            _fired.Add(key);
        }
        foreach (var key in _fired) _holds.Remove(key); // one back per hold
        _fired.Clear();
    }

    /// <summary>Focus lost: nothing is held any more.</summary>
    internal void ReleaseAll()
    {
        _holds.Clear();
        _captured.Clear();
    }
}
