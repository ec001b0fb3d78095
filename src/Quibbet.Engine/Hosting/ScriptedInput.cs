using System.Numerics;

namespace Quibbet.Engine.Hosting;

/// <summary>
/// Input as a player gives it, fed into a runtime's input queue (it shows in the next frame's
/// snapshot; a press and its release queued together span two frames, as a quick tap does).
/// Used by the headless host, the script runner and tests.
/// </summary>
public sealed class ScriptedInput
{
    private readonly Runtime _runtime;
    private readonly List<SceneObject> _all = new();

    public ScriptedInput(Runtime runtime) { _runtime = runtime; }

    private double Now => _runtime.Time.realtimeSinceStartup;

    private Vector2 ScreenCentre => new(_runtime.Screen.width * 0.5f, _runtime.Screen.height * 0.5f);

    /// <summary>Touch 0 down at the centre of the screen and up a frame later, as Space does: the touch pipeline sees it, no button is clicked.</summary>
    /// <remarks><paramref name="at"/>: the moment it happened (real time); now when not given.</remarks>
    public void Tap(double? at = null)
    {
        var c = ScreenCentre;
        double t = at ?? Now;
        _runtime.Input.PointerDown(0, c, t, fromKey: true);
        _runtime.Input.PointerUp(0, c, t, fromKey: true);
    }

    /// <summary>A pointer press and release at a point of the main canvas (canvas units, origin at its centre, y up): the UI and the touch pipeline both see it.</summary>
    public void TapAt(float x, float y, double? at = null)
    {
        var canvas = MainCanvas();
        var screen = canvas != null
            ? _runtime.UI.CanvasToScreen(new Vector2(x, y), canvas)
            : ScreenCentre + new Vector2(x, -y);
        PressAndRelease(screen, at ?? Now);
    }

    /// <summary>Taps the centre of the topmost active object named <paramref name="name"/>; false (and a log line) when there is none.</summary>
    public bool Click(string name, double? at = null)
    {
        var target = TopmostActive(name);
        if (target == null)
        {
            _runtime.Log.Write($"warning: script: click \"{name}\": no active object of that name");
            return false;
        }
        PressAndRelease(ScreenCentreOf(target), at ?? Now);
        return true;
    }

    /// <summary>A key (or gamepad button) down and, a frame later, up: it does what its binding says, as in the window.</summary>
    public void Press(Key key, double? at = null)
    {
        double t = at ?? Now;
        _runtime.Keys.Press(key, true, t);
        _runtime.Keys.Press(key, false, t);
    }

    /// <summary>The window losing or getting the focus (another window took it), as in the window: focus only, the app keeps running.</summary>
    public void Focus(bool focused) => _runtime.SetApplicationFocus(focused);

    /// <summary>The window minimised and back: the app goes to the background (its clocks hold) and returns.</summary>
    public void Minimize(bool minimized) => _runtime.SetApplicationPaused(minimized);

    /// <summary>A key (or gamepad button) going down, or up, alone: for holding one.</summary>
    public void Hold(Key key, bool down, double? at = null) => _runtime.Keys.Press(key, down, at ?? Now);

    private void PressAndRelease(Vector2 screen, double t)
    {
        _runtime.Input.PointerMove(0, screen, t);
        _runtime.Input.PointerDown(0, screen, t);
        _runtime.Input.PointerUp(0, screen, t);
    }

    /// <summary>The game canvas named "Canvas", else the first game canvas; device overlays are not game canvases.</summary>
    public Canvas? MainCanvas()
    {
        Canvas? first = null;
        foreach (var c in _runtime.UI.Canvases)
        {
            if (c.isOverlay || !c.isActiveAndEnabled) continue;
            if (c.sceneObject.name == "Canvas") return c;
            first ??= c;
        }
        return first;
    }

    /// <summary>The active object of that name drawn last (on top): the latest canvas in draw order, then the latest in its tree.</summary>
    public SceneObject? TopmostActive(string name)
    {
        _all.Clear();
        _runtime.Scenes.CollectAll(_all);
        var canvases = _runtime.UI.Canvases;
        SceneObject? best = null;
        int bestCanvas = int.MinValue, bestOrder = -1;
        for (int i = 0; i < _all.Count; i++)
        {
            var o = _all[i];
            if (o.name != name || !o.activeInHierarchy || o.IsDestroyed) continue;
            var root = RootCanvas(o);
            int ci = -1;
            if (root != null) for (int k = 0; k < canvases.Count; k++) if (canvases[k] == root) { ci = k; break; }
            if (ci > bestCanvas || (ci == bestCanvas && i > bestOrder)) { best = o; bestCanvas = ci; bestOrder = i; }
        }
        _all.Clear();
        return best;
    }

    private static Canvas? RootCanvas(SceneObject o)
    {
        Canvas? found = null;
        for (var t = o.transform; t != null; t = t.parent)
            if (t.sceneObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    private Vector2 ScreenCentreOf(SceneObject o)
    {
        var t = o.transform;
        var local = t is RectTransform rt ? rt.rect.center : Vector2.Zero;
        var world = t.TransformPoint(local);
        var canvas = RootCanvas(o) ?? MainCanvas();
        return canvas != null ? _runtime.UI.CanvasToScreen(world, canvas) : ScreenCentre + new Vector2(world.X, -world.Y);
    }
}
