using System.Numerics;

namespace Quibbet.Engine;

/// <summary>
/// Input events queued by the backend or the host, in order, turned into a snapshot at the start of
/// each frame. No press is lost: a finger that goes down and up within one frame reports Began this
/// frame and Ended the next; a key tapped within one frame is down this frame and up the next.
/// </summary>
public sealed class InputState
{
    private enum Kind { Down, Up, Move, KeyDown, KeyUp }

    private readonly struct Event
    {
        public readonly Kind Kind; public readonly int Finger; public readonly Vector2 Pos; public readonly Key Key; public readonly double Time; public readonly bool FromKey;
        public Event(Kind k, int finger, Vector2 pos, Key key, double time, bool fromKey) { Kind = k; Finger = finger; Pos = pos; Key = key; Time = time; FromKey = fromKey; }
    }

    private const int MaxFingers = 10;
    private readonly Queue<Event> _queue = new();
    private readonly object _gate = new();
    private readonly Touch[] _fingers = new Touch[MaxFingers];
    private int _live; // bit set: the fingers down, or up this frame
    private readonly Touch[] _touches = new Touch[MaxFingers];
    private int _touchCount;
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly Dictionary<Key, double> _downAt = new();

    /// <summary>Seconds after the press that opened a screen or dialog in which a further press is not delivered.</summary>
    public const double OpeningGuard = 0.3;
    private double _lastPressAt = double.NegativeInfinity; // the latest press or release in a snapshot (real time)
    private double _guardUntil = double.NegativeInfinity;
    private int _guardedFingers; // bit set: a finger whose press fell in the guard, so its release is not seen either
    private readonly HashSet<Key> _guardedKeys = new();

    /// <summary>The overlays: while a modal one is open the game's snapshot is empty.</summary>
    internal Platform.OverlayLayer? Overlays;

    /// <summary>A modal overlay held the input this frame: the game sees no touches and no keys.</summary>
    public bool Blocked { get; private set; }

    public int touchCount => Blocked ? 0 : _touchCount;
    public Touch GetTouch(int index) => _touches[index];
    public Vector2 mousePosition { get; private set; }

    public bool GetKeyDown(Key key) => !Blocked && _down.Contains(key);
    public bool GetKeyUp(Key key) => !Blocked && _up.Contains(key);
    public bool GetKey(Key key) => !Blocked && _held.Contains(key);

    /// <summary>When this frame's press of <paramref name="key"/> happened (real time); false when it was not pressed this frame.</summary>
    public bool KeyDownTime(Key key, out double time) { time = 0; return !Blocked && _down.Contains(key) && _downAt.TryGetValue(key, out time); }

    /// <summary>As <see cref="KeyDownTime"/> whatever holds the input (the overlay layer reads this).</summary>
    internal bool RawKeyDownTime(Key key, out double time) { time = 0; return _down.Contains(key) && _downAt.TryGetValue(key, out time); }

    /// <summary>This frame's press of <paramref name="key"/> has been acted on another way: nothing else sees it this frame.</summary>
    public void ConsumeKeyDown(Key key) => _down.Remove(key);

    /// <summary>
    /// A screen or dialog opens now. If a press (or a click's release) acted within the last moments,
    /// it opened this one: presses within <see cref="OpeningGuard"/> of it are not delivered (they were
    /// the rest of a double-click, or a second tap of the same impulse), also those queued already.
    /// </summary>
    public void GuardAfterOpeningPress() => _guardUntil = Math.Max(_guardUntil, _lastPressAt + OpeningGuard);

    /// <summary>Whether a press at <paramref name="time"/> (real time) falls in the guard after a screen or dialog opened (the focus's presses obey it too).</summary>
    public bool InGuard(double time) => time <= _guardUntil;

    /// <summary>Presses stamped up to this moment (real time) are not delivered.</summary>
    public double PressesGuardedUntil => _guardUntil;

    /// <summary>The frame's touches whatever holds the input (the overlay layer reads these).</summary>
    public int RawTouchCount => _touchCount;


    // ---- feeding (any thread) ----

    public void PointerDown(int finger, Vector2 screenPos, double time, bool fromKey = false) => Enqueue(new Event(Kind.Down, finger, screenPos, Key.None, time, fromKey));
    public void PointerUp(int finger, Vector2 screenPos, double time, bool fromKey = false) => Enqueue(new Event(Kind.Up, finger, screenPos, Key.None, time, fromKey));
    public void PointerMove(int finger, Vector2 screenPos, double time) => Enqueue(new Event(Kind.Move, finger, screenPos, Key.None, time, false));
    public void KeyDown(Key key, double time) => Enqueue(new Event(Kind.KeyDown, 0, default, key, time, false));
    public void KeyUp(Key key, double time) => Enqueue(new Event(Kind.KeyUp, 0, default, key, time, false));

    private void Enqueue(Event e)
    {
        lock (_gate) { _queue.Enqueue(e); _queued = _queue.Count; }
    }

    // The queue's length as last set under the lock: a frame with nothing queued takes no lock. An
    // event queued by another thread just after the look waits for the next frame, as it would had
    // it come just after the snapshot.
    private volatile int _queued;

    /// <summary>Events queued and not yet in a snapshot (a release waits a frame behind its press).</summary>
    public int PendingEvents => _queued;

    // ---- frame snapshot (main thread) ----

    internal void BeginFrame()
    {
        // Counted first: most frames have nothing to clear, and a look is cheaper than the call.
        if (_down.Count != 0) _down.Clear();
        if (_up.Count != 0) _up.Clear();
        if (_downAt.Count != 0) _downAt.Clear();
        // Fingers that ended last frame are gone; live ones become stationary.
        for (int live = _live; live != 0; live &= live - 1)
        {
            int f = BitOperations.TrailingZeroCount(live);
            if (_fingers[f].phase is TouchPhase.Ended or TouchPhase.Canceled) _live &= ~(1 << f);
            else _fingers[f].phase = TouchPhase.Stationary;
        }
        Blocked = Overlays is { IsModalOpen: true };
        if (_queued != 0)
        {
            lock (_gate)
            {
                var changedFinger = 0; // bit set: a finger whose phase changed this frame
                while (_queue.Count > 0)
                {
                    var e = _queue.Peek();
                    if (!Apply(e, ref changedFinger)) break; // the rest waits for the next frame, in order
                    _queue.Dequeue();
                }
                _queued = _queue.Count;
            }
        }
        _touchCount = 0;
        for (int live = _live; live != 0; live &= live - 1) _touches[_touchCount++] = _fingers[BitOperations.TrailingZeroCount(live)];
    }

    /// <summary>Applies one event; false when it must wait a frame so an earlier phase is seen first.</summary>
    private bool Apply(in Event e, ref int changedFinger)
    {
        switch (e.Kind)
        {
            case Kind.Down:
            case Kind.Up:
            case Kind.Move:
            {
                if (e.Finger < 0 || e.Finger >= MaxFingers) return true;
                if (e.Finger == 0 && !e.FromKey) mousePosition = e.Pos; // a key's tap is at no place: the pointer stays
                int bit = 1 << e.Finger;
                ref var t = ref _fingers[e.Finger];
                if (e.Kind == Kind.Move)
                {
                    if ((_live & bit) != 0 && t.phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                    {
                        t.position = e.Pos;
                        if (t.phase == TouchPhase.Stationary) t.phase = TouchPhase.Moved;
                    }
                    return true;
                }
                if ((changedFinger & bit) != 0) return false; // one phase change per finger per frame
                if (e.Kind == Kind.Down && e.Time <= _guardUntil)
                {
                    _guardedFingers |= bit;
                    return true;
                }
                if (e.Kind == Kind.Up && (_guardedFingers & bit) != 0)
                {
                    _guardedFingers &= ~bit;
                    return true;
                }
                _lastPressAt = Math.Max(_lastPressAt, e.Time);
                if (e.Kind == Kind.Down)
                {
                    _guardedFingers &= ~bit;
                    t = new Touch { fingerId = e.Finger, phase = TouchPhase.Began, position = e.Pos, timestamp = e.Time, fromKey = e.FromKey };
                    _live |= bit;
                }
                else
                {
                    if ((_live & bit) == 0) return true;
                    t.phase = TouchPhase.Ended; t.position = e.Pos; t.timestamp = e.Time;
                }
                changedFinger |= bit;
                return true;
            }
            case Kind.KeyDown:
                if (_down.Contains(e.Key) || _up.Contains(e.Key)) return false;
                if (e.Time <= _guardUntil && !_held.Contains(e.Key)) { _guardedKeys.Add(e.Key); return true; }
                _lastPressAt = Math.Max(_lastPressAt, e.Time);
                _down.Add(e.Key); _held.Add(e.Key); _downAt[e.Key] = e.Time;
                return true;
            case Kind.KeyUp:
                if (_guardedKeys.Remove(e.Key)) return true;
                if (_down.Contains(e.Key)) return false; // seen down this frame: up next frame
                if (_held.Remove(e.Key)) _up.Add(e.Key);
                return true;
        }
        return true;
    }

    /// <summary>Clears held keys and fingers (focus lost).</summary>
    internal void ReleaseAll()
    {
        _held.Clear();
        _guardedKeys.Clear();
        for (int live = _live; live != 0; live &= live - 1) _fingers[BitOperations.TrailingZeroCount(live)].phase = TouchPhase.Canceled;
    }
}
