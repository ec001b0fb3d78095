using System.Numerics;

namespace Quibbet.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse's left button as finger 0) in one frame. Position in screen pixels, y down from the top-left corner.</summary>
public struct Touch
{
    public int fingerId;
    public TouchPhase phase;
    public Vector2 position;
    /// <summary>When the event that set this phase happened, in seconds of real time since start.</summary>
    public double timestamp;
    /// <summary>True when a key or a script's plain tap made this touch: the touch pipeline sees it, UI buttons do not.</summary>
    public bool fromKey;
}

/// <summary>
/// Keys, gamepad buttons and mouse buttons by name. <see cref="Back"/> is the back action itself:
/// whatever key is bound to back (Escape always) puts it down. New names go at the end, so the
/// numbers of the old ones stay.
/// </summary>
public enum Key
{
    None, Escape, Space, Up, Down, Left, Right, W, A, S, D, Enter, F11, F12, Back,
    B, C, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, T, U, V, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10,
    Tab, Backspace, Insert, Delete, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt,
    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Grave, Comma, Period, Slash,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9, KeypadEnter,
    PadSouth, PadEast, PadWest, PadNorth, PadBack, PadGuide, PadStart, PadLeftStick, PadRightStick,
    PadLeftShoulder, PadRightShoulder, PadUp, PadDown, PadLeft, PadRight, PadOther,
    MouseLeft, MouseRight, MouseMiddle, MouseOther,
}

public static class KeyKinds
{
    public static bool IsPad(this Key k) => k is >= Key.PadSouth and <= Key.PadOther;
    public static bool IsMouse(this Key k) => k is >= Key.MouseLeft and <= Key.MouseOther;
    /// <summary>Keys the window keeps for itself (full screen, screenshot) and the back action's own name.</summary>
    public static bool IsReserved(this Key k) => k is Key.None or Key.F11 or Key.F12 or Key.Back;
}
