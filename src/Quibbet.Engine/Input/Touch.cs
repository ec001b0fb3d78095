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

public enum Key
{
    None, Escape, Space, Up, Down, Left, Right, W, A, S, D, Enter, F11, F12, Back,
}
