using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>What a key asks of the focus.</summary>
public enum FocusMove { None, Up, Down, Left, Right, Next, Previous, Press }

/// <summary>
/// The keyboard, gamepad and one-switch focus over the open screen's or dialog's buttons. The group
/// with the focus is the newest open <see cref="FocusGroup"/> with a pressable button whose canvas
/// takes input (only overlay canvases while a modal overlay is open). A group opens on its primary
/// button and keeps its focus while a dialog above it has the focus. The arrows go to the nearest
/// button that way (else to the next or previous in the order, so they always move), Tab and
/// Shift+Tab follow the order, a press clicks the focused button, and the pointer moving over one of
/// the group's buttons focuses it. In one-switch mode the focus steps on by itself every
/// <see cref="ScanStep"/> seconds of real time. Keys reach it through the <see cref="KeyRouter"/>,
/// which asks <see cref="Takes"/> at each press; the moves are carried out in the frame's UI step.
/// The focus never touches game time: a run plays the same with or without it.
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>Seconds the one-switch scan stays on each button.</summary>
    public const float ScanStep = 1.2f;

    private readonly Runtime _runtime;
    private readonly UISystem _ui;
    private readonly List<FocusGroup> _groups = new();
    private readonly List<(FocusMove Move, double Time)> _pending = new();
    private long _stamp;
    private FocusGroup? _shown;
    private double _scanFrom;
    private Vector2 _lastPointer;
    private bool _pointerSeen;

    internal FocusNavigator(Runtime runtime, UISystem ui) { _runtime = runtime; _ui = ui; }

    /// <summary>The group that has the focus now, or none (in a run: keys tap).</summary>
    public FocusGroup? Active
    {
        get
        {
            bool modal = _runtime.Platform.Overlays.IsModalOpen;
            for (int i = _groups.Count - 1; i >= 0; i--)
                if (IsEligible(_groups[i], modal)) return _groups[i];
            return null;
        }
    }

    /// <summary>The focused button of the group that has the focus, or none.</summary>
    public Button? Focused => Active is { } g && IsPressable(g, g.Focused) ? g.Focused : null;

    internal void Register(FocusGroup group)
    {
        _groups.Remove(group);
        group.Stamp = ++_stamp;
        _groups.Add(group);
    }

    internal void Unregister(FocusGroup group)
    {
        _groups.Remove(group);
        if (_shown == group) _shown = null;
    }

    /// <summary>The group's focus was moved from outside (a scene choosing its button): the scan starts there.</summary>
    internal void Moved(FocusGroup group)
    {
        if (group == _shown) _scanFrom = _runtime.Time.unscaledTimeAsDouble;
    }

    /// <summary>
    /// A key went down: true when the focus takes it (a group has the focus and the key moves or
    /// presses), and then nothing else is to come of it. In one-switch mode every key presses.
    /// </summary>
    public bool Takes(Key key, KeyAction action, bool oneSwitch, bool shift, double time)
    {
        if (Active == null) return false;
        var move = oneSwitch ? FocusMove.Press : MoveOf(key, action, shift);
        if (move == FocusMove.None) return false;
        _pending.Add((move, time));
        return true;
    }

    /// <summary>What a key does to the focus when it is not one-switch: arrows and the d-pad move, Tab steps, Enter and the tap keys press.</summary>
    public static FocusMove MoveOf(Key key, KeyAction action, bool shift) => key switch
    {
        Key.Up or Key.PadUp => FocusMove.Up,
        Key.Down or Key.PadDown => FocusMove.Down,
        Key.Left or Key.PadLeft => FocusMove.Left,
        Key.Right or Key.PadRight => FocusMove.Right,
        Key.Tab => shift ? FocusMove.Previous : FocusMove.Next,
        Key.Enter or Key.KeypadEnter => FocusMove.Press,
        _ => action == KeyAction.Tap ? FocusMove.Press : FocusMove.None,
    };

    /// <summary>Carries out a move now, as a key would (tests and tools).</summary>
    public void Apply(FocusMove move)
    {
        _pending.Add((move, double.PositiveInfinity));
        ProcessInput();
    }

    /// <summary>The frame's UI step, after the pointer's clicks.</summary>
    internal void ProcessInput()
    {
        double now = _runtime.Time.unscaledTimeAsDouble;
        var group = Refresh(now);
        FollowPointer(group);
        for (int i = 0; i < _pending.Count; i++)
        {
            if (group == null) break;
            var (move, at) = _pending[i];
            if (move == FocusMove.Press)
            {
                // A press in the moments after a screen opened was the one that opened it, or its echo.
                if (at != double.PositiveInfinity && _runtime.Input.InGuard(at)) continue;
                var target = group.Focused;
                _scanFrom = now;
                if (IsPressable(group, target)) target!.Click();
                group = Refresh(now); // the press may have opened or closed a screen
                continue;
            }
            Step(group, move);
            _scanFrom = now;
        }
        _pending.Clear();
        if (group != null && _runtime.Keys.Bindings.OneSwitch && now - _scanFrom >= ScanStep)
        {
            Step(group, FocusMove.Next);
            _scanFrom = now;
        }
    }

    // The group with the focus, opened on its primary button when it is new, and a focus on a button
    // that went away (hidden, no longer pressable) put back on the primary.
    private FocusGroup? Refresh(double now)
    {
        var group = Active;
        if (group != _shown)
        {
            _shown = group;
            _scanFrom = now;
            if (group != null && !group.Opened) { group.Focused = group.OpensUnfocused ? null : PrimaryOf(group); group.Opened = true; }
        }
        if (group != null && !IsPressable(group, group.Focused) && (group.Focused != null || !group.OpensUnfocused))
        {
            group.Focused = PrimaryOf(group);
            _scanFrom = now;
        }
        return group;
    }

    private static Button? PrimaryOf(FocusGroup group)
    {
        var primary = group.Primary?.Invoke();
        if (IsPressable(group, primary)) return primary;
        foreach (var b in group.Order) if (IsTarget(b)) return b;
        return null;
    }

    private void FollowPointer(FocusGroup? group)
    {
        var input = _runtime.Input;
        var pointer = input.mousePosition;
        // The first place the pointer is reported at (the window's first motion event, wherever it
        // rests) is where it was, not a move: a resting pointer takes no focus.
        bool moved = _pointerSeen && pointer != _lastPointer;
        if (pointer != default) _pointerSeen = true;
        _lastPointer = pointer;
        if (!moved || group == null) return;
        var under = _ui.Events.ButtonAt(pointer, input.Blocked);
        if (under != null && under != group.Focused && IsPressable(group, under))
        {
            group.Focused = under;
            _scanFrom = _runtime.Time.unscaledTimeAsDouble;
        }
    }

    private static void Step(FocusGroup group, FocusMove move)
    {
        var from = group.Focused;
        if (!IsPressable(group, from)) { group.Focused = PrimaryOf(group); return; }
        var to = move switch
        {
            FocusMove.Up => Nearest(group, from!, new Vector2(0, 1)) ?? InOrder(group, from!, -1),
            FocusMove.Down => Nearest(group, from!, new Vector2(0, -1)) ?? InOrder(group, from!, 1),
            FocusMove.Left => Nearest(group, from!, new Vector2(-1, 0)) ?? InOrder(group, from!, -1),
            FocusMove.Right => Nearest(group, from!, new Vector2(1, 0)) ?? InOrder(group, from!, 1),
            FocusMove.Next => InOrder(group, from!, 1),
            FocusMove.Previous => InOrder(group, from!, -1),
            _ => from,
        };
        if (to != null) group.Focused = to;
    }

    /// <summary>The next pressable button in the order, going round.</summary>
    private static Button? InOrder(FocusGroup group, Button from, int direction)
    {
        var order = group.Order;
        int at = -1;
        for (int i = 0; i < order.Count; i++) if (order[i] == from) { at = i; break; }
        for (int k = 1; k <= order.Count; k++)
        {
            var b = order[((at + direction * k) % order.Count + order.Count) % order.Count];
            if (IsTarget(b)) return b;
        }
        return null;
    }

    /// <summary>The pressable button nearest that way (within about 60° of it), buttons off to the side counting as farther; none when there is none that way.</summary>
    private static Button? Nearest(FocusGroup group, Button from, Vector2 direction)
    {
        var origin = CentreOf(from);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in group.Order)
        {
            if (b == from || !IsTarget(b)) continue;
            var d = CentreOf(b) - origin;
            float along = Vector2.Dot(d, direction);
            float aside = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            if (along <= 1f || along < aside * 0.5f) continue; // more to the side than that way: not that way
            float score = along + aside * 3f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    private static Vector2 CentreOf(Button b)
    {
        var t = b.transform;
        return t.TransformPoint(t is RectTransform rt ? rt.rect.center : Vector2.Zero);
    }

    /// <summary>
    /// A button the keys can go to: pressable, and at least half of it in the window (one mostly slid
    /// away or cut by the window's edge is not; one wider than the window counts when it spans half of
    /// it). Half, not all: the result's REVIVE starts sliding out at once on a narrow window, and a
    /// keyboard player must still reach it while it can be read; its frame is clipped to the window.
    /// </summary>
    internal static bool IsTarget(Button b) => b.IsClickable && IsShown(b);


    private static bool IsShown(Button b)
    {
        if (b.transform is not RectTransform rt || RootCanvas(b.transform) is not { } canvas) return true;
        var runtime = b.sceneObject.Runtime;
        float w = runtime.Screen.width, h = runtime.Screen.height;
        if (w <= 0 || h <= 0) return true;
        var m = rt.worldMatrix * runtime.UI.CanvasToScreenMatrix(canvas);
        var r = rt.rect;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        return SpanShown(MathF.Min(a.X, c.X), MathF.Max(a.X, c.X), w) && SpanShown(MathF.Min(a.Y, c.Y), MathF.Max(a.Y, c.Y), h);
    }

    private static bool SpanShown(float from, float to, float screen) =>
        MathF.Min(to, screen) - MathF.Max(from, 0) >= MathF.Min(to - from, screen) / 2;

    private static bool IsPressable(FocusGroup group, Button? b) => b != null && IsTarget(b) && Contains(group, b);

    private static bool Contains(FocusGroup group, Button b)
    {
        var order = group.Order;
        for (int i = 0; i < order.Count; i++) if (order[i] == b) return true;
        return false;
    }

    private static bool IsEligible(FocusGroup g, bool modalOpen)
    {
        if (!g.isActiveAndEnabled) return false;
        if (modalOpen && RootCanvas(g.transform) is not { isOverlay: true }) return false;
        var order = g.Order;
        for (int i = 0; i < order.Count; i++) if (IsTarget(order[i])) return true;
        return false;
    }

    private static Canvas? RootCanvas(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p != null; p = p.parent)
            if (p.sceneObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }
}
