using System.Numerics;
using SDL;

namespace Quibbet.Engine.Sdl;

/// <summary>
/// Turns SDL input events into the engine's input queue, in order and with their timestamps: the left
/// mouse button is finger 0; Space, Up, W and the gamepad's south button tap at the screen centre
/// (a touch flagged fromKey, so no UI button takes it); Escape and the gamepad's Start/Back are the back key.
/// </summary>
internal sealed class SdlInputMap
{
    private readonly Runtime _runtime;
    private readonly ulong _startNs;

    public SdlInputMap(Runtime runtime, ulong startNs) { _runtime = runtime; _startNs = startNs; }

    private ulong _frameNs;
    private double _frameReal;

    /// <summary>
    /// Ties SDL's event clock to the runtime's real time for the coming frame: <paramref name="nowNs"/>
    /// (SDL ticks now) is <paramref name="frameEndReal"/> on the runtime's clock, so each event keeps
    /// its moment within the frame and acts at its fixed step.
    /// </summary>
    public void BeginFrame(ulong nowNs, double frameEndReal) { _frameNs = nowNs; _frameReal = frameEndReal; }

    private double Seconds(ulong ns)
    {
        if (_frameNs == 0) return ns <= _startNs ? 0 : (ns - _startNs) / 1e9;
        // An event stamped after the frame began lies past the frame's end: it acts at the next frame's first step.
        return Math.Max(0, _frameReal - ((double)_frameNs - ns) / 1e9);
    }

    private Vector2 Centre => new(_runtime.Screen.width * 0.5f, _runtime.Screen.height * 0.5f);

    public static Key KeyOf(SDL_Scancode code) => code switch
    {
        SDL_Scancode.SDL_SCANCODE_ESCAPE or SDL_Scancode.SDL_SCANCODE_AC_BACK => Key.Escape,
        SDL_Scancode.SDL_SCANCODE_SPACE => Key.Space,
        SDL_Scancode.SDL_SCANCODE_UP => Key.Up,
        SDL_Scancode.SDL_SCANCODE_DOWN => Key.Down,
        SDL_Scancode.SDL_SCANCODE_LEFT => Key.Left,
        SDL_Scancode.SDL_SCANCODE_RIGHT => Key.Right,
        SDL_Scancode.SDL_SCANCODE_W => Key.W,
        SDL_Scancode.SDL_SCANCODE_A => Key.A,
        SDL_Scancode.SDL_SCANCODE_S => Key.S,
        SDL_Scancode.SDL_SCANCODE_D => Key.D,
        SDL_Scancode.SDL_SCANCODE_RETURN => Key.Enter,
        SDL_Scancode.SDL_SCANCODE_F11 => Key.F11,
        SDL_Scancode.SDL_SCANCODE_F12 => Key.F12,
        _ => Key.None,
    };

    private static bool Taps(Key k) => k is Key.Space or Key.Up or Key.W;

    public void KeyEvent(Key key, bool down, bool repeat, ulong timestamp)
    {
        if (key == Key.None || repeat) return;
        double t = Seconds(timestamp);
        var input = _runtime.Input;
        if (down)
        {
            input.KeyDown(key, t);
            // A tap is a press and a release: the queue shows the release a frame later.
            if (Taps(key)) { input.PointerDown(0, Centre, t, fromKey: true); input.PointerUp(0, Centre, t, fromKey: true); }
        }
        else input.KeyUp(key, t);
    }

    public void MouseButton(byte button, bool down, Vector2 pixels, ulong timestamp)
    {
        if (button != SDL3.SDL_BUTTON_LEFT) return;
        double t = Seconds(timestamp);
        if (down) _runtime.Input.PointerDown(0, pixels, t);
        else _runtime.Input.PointerUp(0, pixels, t);
    }

    public void MouseMove(Vector2 pixels, ulong timestamp) => _runtime.Input.PointerMove(0, pixels, Seconds(timestamp));

    public void GamepadButton(SDL_GamepadButton button, bool down, ulong timestamp)
    {
        switch (button)
        {
            case SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH:
                KeyEvent(Key.Space, down, false, timestamp);
                break;
            case SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START:
            case SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK:
                KeyEvent(Key.Escape, down, false, timestamp);
                break;
        }
    }
}
