using System.Numerics;

namespace Quibbet.Engine.Sdl;

/// <summary>
/// One physical press is one press. Under a window manager SDL's X11 XInput2 path can hand a mouse
/// press over twice: the copy follows at once (a fraction of a millisecond later, or in the next
/// event pump), with the same button and position and a click count one higher, and brings its own
/// release. This drops the copy and its release. No hand presses the same pixel twice that fast.
/// </summary>
internal sealed class PressCopyFilter
{
    /// <summary>Longest gap between a press and its copy that is taken for a copy whatever the pumps say.</summary>
    public const double CopyWindowSeconds = 0.030;

    private long _pump;
    private bool _hasPress;
    private byte _button, _clicks;
    private Vector2 _position;
    private double _time;
    private long _pressPump;
    private uint _releasesToDrop; // one bit a button: the release of a dropped copy is still to come

    /// <summary>Called once at the start of every drain of the event queue.</summary>
    public void BeginPump() => _pump++;

    /// <summary>Whether a button event is a real one (false: the copy of the press before it, or its release).</summary>
    public bool Accept(byte button, bool down, byte clicks, Vector2 position, double seconds)
    {
        uint bit = 1u << (button & 31);
        if (!down)
        {
            if ((_releasesToDrop & bit) == 0) return true;
            _releasesToDrop &= ~bit;
            return false;
        }
        bool copy = _hasPress && button == _button && position == _position && clicks > _clicks
                    && (seconds - _time < CopyWindowSeconds || _pump - _pressPump <= 1);
        if (copy)
        {
            _releasesToDrop |= bit;
            _clicks = clicks;
            return false;
        }
        _hasPress = true;
        _button = button;
        _clicks = clicks;
        _position = position;
        _time = seconds;
        _pressPump = _pump;
        return true;
    }
}
