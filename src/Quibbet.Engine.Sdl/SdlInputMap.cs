using System.Numerics;
using SDL;

namespace Quibbet.Engine.Sdl;

/// <summary>
/// Turns SDL input events into the engine's input queue, in order and with their timestamps: the left
/// mouse button is finger 0; keys, gamepad buttons and the other mouse buttons go to the key router,
/// which taps or goes back by the player's bindings.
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


    public static Key KeyOf(SDL_Scancode code)
    {
        int c = (int)code;
        // Letters, digits and F1-F10 come in runs in both tables.
        if (code >= SDL_Scancode.SDL_SCANCODE_A && code <= SDL_Scancode.SDL_SCANCODE_Z) return Letter((char)('A' + c - (int)SDL_Scancode.SDL_SCANCODE_A));
        if (code >= SDL_Scancode.SDL_SCANCODE_1 && code <= SDL_Scancode.SDL_SCANCODE_9) return Key.D1 + (c - (int)SDL_Scancode.SDL_SCANCODE_1);
        if (code >= SDL_Scancode.SDL_SCANCODE_F1 && code <= SDL_Scancode.SDL_SCANCODE_F10) return Key.F1 + (c - (int)SDL_Scancode.SDL_SCANCODE_F1);
        if (code >= SDL_Scancode.SDL_SCANCODE_KP_1 && code <= SDL_Scancode.SDL_SCANCODE_KP_9) return Key.Keypad1 + (c - (int)SDL_Scancode.SDL_SCANCODE_KP_1);
        return code switch
        {
            SDL_Scancode.SDL_SCANCODE_ESCAPE or SDL_Scancode.SDL_SCANCODE_AC_BACK => Key.Escape,
            SDL_Scancode.SDL_SCANCODE_SPACE => Key.Space,
            SDL_Scancode.SDL_SCANCODE_UP => Key.Up,
            SDL_Scancode.SDL_SCANCODE_DOWN => Key.Down,
            SDL_Scancode.SDL_SCANCODE_LEFT => Key.Left,
            SDL_Scancode.SDL_SCANCODE_RIGHT => Key.Right,
            SDL_Scancode.SDL_SCANCODE_RETURN => Key.Enter,
            SDL_Scancode.SDL_SCANCODE_F11 => Key.F11,
            SDL_Scancode.SDL_SCANCODE_F12 => Key.F12,
            SDL_Scancode.SDL_SCANCODE_0 => Key.D0,
            SDL_Scancode.SDL_SCANCODE_KP_0 => Key.Keypad0,
            SDL_Scancode.SDL_SCANCODE_KP_ENTER => Key.KeypadEnter,
            SDL_Scancode.SDL_SCANCODE_TAB => Key.Tab,
            SDL_Scancode.SDL_SCANCODE_BACKSPACE => Key.Backspace,
            SDL_Scancode.SDL_SCANCODE_INSERT => Key.Insert,
            SDL_Scancode.SDL_SCANCODE_DELETE => Key.Delete,
            SDL_Scancode.SDL_SCANCODE_HOME => Key.Home,
            SDL_Scancode.SDL_SCANCODE_END => Key.End,
            SDL_Scancode.SDL_SCANCODE_PAGEUP => Key.PageUp,
            SDL_Scancode.SDL_SCANCODE_PAGEDOWN => Key.PageDown,
            SDL_Scancode.SDL_SCANCODE_LSHIFT => Key.LeftShift,
            SDL_Scancode.SDL_SCANCODE_RSHIFT => Key.RightShift,
            SDL_Scancode.SDL_SCANCODE_LCTRL => Key.LeftCtrl,
            SDL_Scancode.SDL_SCANCODE_RCTRL => Key.RightCtrl,
            SDL_Scancode.SDL_SCANCODE_LALT => Key.LeftAlt,
            SDL_Scancode.SDL_SCANCODE_RALT => Key.RightAlt,
            SDL_Scancode.SDL_SCANCODE_MINUS => Key.Minus,
            SDL_Scancode.SDL_SCANCODE_EQUALS => Key.Equals,
            SDL_Scancode.SDL_SCANCODE_LEFTBRACKET => Key.LeftBracket,
            SDL_Scancode.SDL_SCANCODE_RIGHTBRACKET => Key.RightBracket,
            SDL_Scancode.SDL_SCANCODE_BACKSLASH => Key.Backslash,
            SDL_Scancode.SDL_SCANCODE_SEMICOLON => Key.Semicolon,
            SDL_Scancode.SDL_SCANCODE_APOSTROPHE => Key.Apostrophe,
            SDL_Scancode.SDL_SCANCODE_GRAVE => Key.Grave,
            SDL_Scancode.SDL_SCANCODE_COMMA => Key.Comma,
            SDL_Scancode.SDL_SCANCODE_PERIOD => Key.Period,
            SDL_Scancode.SDL_SCANCODE_SLASH => Key.Slash,
            _ => Key.None,
        };
    }

    // Key's letters are not in a run (W, A, S and D come first): looked up by name once, not at each press.
    private static readonly Key[] Letters = Enumerable.Range(0, 26).Select(i => Enum.Parse<Key>(((char)('A' + i)).ToString())).ToArray();

    private static Key Letter(char c) => Letters[c - 'A'];

    public static Key PadKeyOf(SDL_GamepadButton button) => button switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => Key.PadSouth,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => Key.PadEast,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST => Key.PadWest,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH => Key.PadNorth,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK => Key.PadBack,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_GUIDE => Key.PadGuide,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => Key.PadStart,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_STICK => Key.PadLeftStick,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_STICK => Key.PadRightStick,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER => Key.PadLeftShoulder,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER => Key.PadRightShoulder,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => Key.PadUp,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => Key.PadDown,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => Key.PadLeft,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => Key.PadRight,
        _ => Key.PadOther,
    };

    public void KeyEvent(Key key, bool down, bool repeat, ulong timestamp)
    {
        if (key == Key.None || repeat) return;
        _runtime.Keys.Press(key, down, Seconds(timestamp));
    }

    public void MouseButton(byte button, bool down, Vector2 pixels, ulong timestamp)
    {
        double t = Seconds(timestamp);
        if (button == SDL3.SDL_BUTTON_LEFT)
        {
            if (down) _runtime.Input.PointerDown(0, pixels, t);
            else _runtime.Input.PointerUp(0, pixels, t);
        }
        // The others tap only in one-switch mode; the left one counts there for the hold.
        var key = button switch
        {
            SDL3.SDL_BUTTON_LEFT => Key.MouseLeft,
            SDL3.SDL_BUTTON_RIGHT => Key.MouseRight,
            SDL3.SDL_BUTTON_MIDDLE => Key.MouseMiddle,
            _ => Key.MouseOther,
        };
        _runtime.Keys.Press(key, down, t);
    }

    public void MouseMove(Vector2 pixels, ulong timestamp) => _runtime.Input.PointerMove(0, pixels, Seconds(timestamp));

    /// <summary>Every button of any gamepad, by its position (SDL's built-in mappings name them): what it does is the bindings' choice.</summary>
    public void GamepadButton(SDL_GamepadButton button, bool down, ulong timestamp) =>
        _runtime.Keys.Press(PadKeyOf(button), down, Seconds(timestamp));
}
